/*
 * Builds a fixed, repeatable drawing load entirely in code, with no input or saved state.
 * GameLaunch.ResolveScenes makes Definition the whole build list when BenchDraw is set without
 * --bench-board, and the scene is then filled by Build. Build hands the sprite transforms to a
 * BenchMover, which notes their starting places in Start and sways them around those places in
 * Update. Changing a count, size or colour here changes the load, so figures from before and after
 * no longer compare.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Host;

/// <summary>The draw benchmark's scene (--bench-draw): 150 moving sprites, 10 particle systems, a line and a full UI.</summary>
public static class DrawBenchScene
{
    /// <summary>
    /// As the only entry of its build list, it is reached by --scene 0 or --scene DrawBench;
    /// another value gets an error from ResolveScenes.
    /// </summary>
    public static readonly SceneDefinition Definition = new("DrawBench", Build);

    static void Build(Scene scene)
    {
        Application.targetFrameRate = -1;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5;

        var bg = new GameObject("Background");
        bg.transform.localScale = new Vector3(12, 12, 1);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.material = Material.TiledBackground(SpriteFactory.Pattern(PatternKind.Dots, new Color(0.2f, 0.3f, 0.45f), new Color(0.3f, 0.4f, 0.55f)), 0.32f);
        // Far below the sprites' orders (0 to 4) and the particles' 20, so the background stays
        // behind them.
        bgr.sortingOrder = -100;

        // The shapes come from the enum itself, so a new ShapeKind member joins the load and
        // shifts which sprite gets which shape.
        var kinds = Enum.GetValues<ShapeKind>();
        var mover = new GameObject("Movers").AddComponent<BenchMover>();
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject($"Sprite {i}");
            // Ten columns by fifteen rows, filled row by row; i / 10 must stay an integer division
            // to give the row. Sprite 37 is column 7, row 3: x = 1.35, y = -2.4.
            float x = -2.5f + (i % 10) * 0.55f, y = -4.2f + (i / 10) * 0.6f;
            go.transform.position = new Vector3(x, y, 0);
            float s = 0.45f + (i % 3) * 0.1f;
            go.transform.localScale = new Vector3(s, s, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            // i % 13 runs from 0 to 12, so dividing by 12 reaches both end colours exactly.
            var c = Color.Lerp(new Color(1f, 0.4f, 0.3f), new Color(0.3f, 0.6f, 1f), (i % 13) / 12f);
            sr.sprite = SpriteFactory.Shape(kinds[i % kinds.Length], c, 128, new ShapeStyle { overlay = new ShapeFace(FaceLayers.All) });
            sr.sortingOrder = i % 5;
            mover.sprites.Add(go.transform);
        }
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject($"Particles {i}");
            // Two rows of five: system 7 is column 2 of the lower row, at x = 0, y = -0.3.
            go.transform.position = new Vector3(-2.2f + (i % 5) * 1.1f, i < 5 ? 3.2f : -0.3f, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.duration = 0.8f;
            ps.burstCount = 20;
            ps.emissionRate = 30;
            // Longer than the 0.8 duration, so particles of one cycle are still alive when the
            // next begins.
            ps.startLifetime = 0.9f;
            ps.startColor = Color.Lerp(Color.yellow, Color.white, i / 10f);
            ps.sortingOrder = 20;
        }
        var line = new GameObject("Aim").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(0, 4.5f, 0));
        line.SetPosition(1, new Vector3(0, -4.5f, 0));
        line.startColor = line.endColor = Color.white.WithAlpha(0.6f);

        // A full UI: top bar with score texts and icons, a booster row, a panel with buttons.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        IconKind[] icons = [IconKind.Gear, IconKind.Pause, IconKind.Home, IconKind.Replay, IconKind.Hammer, IconKind.Shake, IconKind.Revive, IconKind.SoundOn, IconKind.Music, IconKind.Star, IconKind.Lock, IconKind.Leaderboard];
        for (int i = 0; i < icons.Length; i++)
        {
            var go = new GameObject($"Icon {i}", canvas.transform);
            var rt = go.AddComponent<RectTransform>();
            // Dividing by the full count puts the first six icons along the left half of the top
            // edge and the rest along the right half of the bottom edge: icon 8 sits at 8.5 / 12,
            // about 0.71 of the width.
            rt.anchorMin = rt.anchorMax = new Vector2((i + 0.5f) / icons.Length, i < 6 ? 1 : 0);
            rt.anchoredPosition = new Vector2(0, i < 6 ? -80 : 80);
            rt.sizeDelta = new Vector2(80, 80);
            go.AddComponent<Image>().sprite = SpriteFactory.Icon(icons[i], Color.white);
            go.AddComponent<Button>();
        }
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject($"Text {i}", canvas.transform);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -200 - i * 60);
            rt.sizeDelta = new Vector2(600, 60);
            go.AddComponent<Text>().text = $"Score {i * 1234}";
        }
        var panel = new GameObject("Panel", canvas.transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.sizeDelta = new Vector2(700, 500);
        panel.AddComponent<CanvasGroup>().alpha = 0.8f;
        panel.AddComponent<Image>().sprite = SpriteFactory.RoundedRect(350, 250, 30, new Color(0.95f, 0.9f, 0.8f), new Color(0.4f, 0.3f, 0.2f), 4);
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"Panel Button {i}", panel.transform);
            var rt = go.AddComponent<RectTransform>();
            // Centres at -220, 0 and 220 with 180-wide buttons leave gaps of 40 and stay inside
            // the 700-wide panel.
            rt.anchoredPosition = new Vector2(-220 + i * 220, -120);
            rt.sizeDelta = new Vector2(180, 90);
            go.AddComponent<Image>().sprite = SpriteFactory.RoundedRect(180, 90, 24, new Color(0.3f, 0.7f, 0.4f), null, 0, 8);
            go.AddComponent<Button>();
            var label = new GameObject("Label", go.transform);
            label.AddComponent<RectTransform>().sizeDelta = new Vector2(180, 90);
            label.AddComponent<Text>().text = i switch { 0 => "Play", 1 => "Modes", _ => "Shop" };
        }
    }
}

/// <summary>Moves the benchmark's sprites every frame (no allocation).</summary>
public sealed class BenchMover : Component
{
    /// <summary>
    /// Must be complete before Start runs: a transform added later has no entry in home, and Update
    /// would index past its end.
    /// </summary>
    public readonly List<Transform> sprites = new();
    readonly List<Vector3> home = new();

    protected override void Start()
    {
        for (int i = 0; i < sprites.Count; i++) home.Add(sprites[i].position);
    }

    protected override void Update()
    {
        float t = Time.time;
        for (int i = 0; i < sprites.Count; i++)
        {
            var h = home[i];
            // Offsets are taken from home, not from the current position, so sprites never drift
            // more than 0.1 per axis. Adding i to the phase keeps neighbours out of step.
            sprites[i].position = new Vector3(h.X + 0.1f * MathF.Sin(t * 2 + i), h.Y + 0.1f * MathF.Cos(t * 1.7f + i * 0.5f), 0);
            sprites[i].eulerZ = t * 30 + i * 7;
        }
    }
}
