using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The main menu on windows wider than square. Its column (the mode's name, the best score, the hint, PLAY, the row of
/// round buttons, the day's line, the tagline under the lid) stands in the container as it does on a phone: the portrait
/// layout's place in the box, scaled to the box as the window shows it, so every control lies between the walls at
/// any wide shape, in the 2D and the 3D view. The title stands over the lid's rail, in the room between it and the
/// window's top. The box is measured from the view each frame the menu shows, so a resize, a mode change or a camera
/// move is followed at once.
/// </summary>
public sealed class MenuInTheBox : Component
{
    public GameObject? menu;
    public Canvas? canvas;
    public RectTransform? title, titleShadow;
    /// <summary>The lid resting over the rim: the title stands above it.</summary>
    public SpriteRenderer? lid;
    /// <summary>The column's parts, placed in the box as the portrait layout places them.</summary>
    public RectTransform?[] column = [];
    /// <summary>Parts whose portrait layout the screen fit puts back itself.</summary>
    public RectTransform?[] fittedElsewhere = [];
    /// <summary>Parts the tall layout moves right by <see cref="CameraAdjust.MobileShift"/> from where they were built.</summary>
    public RectTransform?[] shiftedWhenTall = [];
    /// <summary>Wider than this (width over height) the menu stands in the box.</summary>
    public float widerThan = 1f;
    /// <summary>Half the depth of the 3D view's walls: the inside between them is measured at their back edges, clear
    /// of their inner faces.</summary>
    public float halfDepth3D = 0.8f;
    /// <summary>The title's largest scale; the room kept between the title, the lid and the window's edges, in canvas units.</summary>
    public float titleScale = 0.8f, margin = 6f;
    /// <summary>The title's letters stand at most this much of its label's height tall, at any text size.</summary>
    public float titleInk = 0.8f;

    /// <summary>The portrait layout's canvas, and the box in it as the 9:16 framing shows it.</summary>
    const float PortraitWidth = 1080f, PortraitHeight = 1920f;
    static float PortraitUnit => PortraitHeight / (2f * GameScene.CameraSize);
    static float PortraitFloor => PortraitHeight * 0.5f + (GameScene.FloorTop - GameScene.CameraY) * PortraitUnit;
    static float PortraitRim => PortraitHeight * 0.5f + (GameScene.WallTop - GameScene.CameraY) * PortraitUnit;
    static float PortraitBoxWidth => 2f * GameScene.InnerHalfWidth * PortraitUnit;
    /// <summary>The share of the box's inside a part of the column may span.</summary>
    const float WidestShare = 0.96f;
    /// <summary>The share a label over the rim may span: the character on the right post stands in the rest.</summary>
    const float OverRimShare = 0.8f;

    struct Built
    {
        public Vector2 anchor, position, size;
        public Vector3 scale;
        public bool label;
    }

    Built[] built = [];
    Built titleBuilt, shadowBuilt;
    bool placed;

    protected override void LateUpdate()
    {
        if (menu == null || !menu.activeInHierarchy || canvas == null || Screen.minimized) return;
        bool wide = (float)Screen.width / Screen.height > widerThan;
        if (!wide)
        {
            if (placed) PutBack();
            return;
        }
        var cam = Camera.main;
        if (cam == null || !Measure(cam, out float left, out float right, out float floor, out float rim, out float lidTop)) return;
        float sf = canvas.scaleFactor;
        var size = canvas.size;
        left /= sf; right /= sf; floor /= sf; rim /= sf; lidTop /= sf;
        float k = MathF.Min((right - left) / PortraitBoxWidth, (rim - floor) / (PortraitRim - PortraitFloor));
        if (!(k > 0f)) return;
        for (int i = 0; i < column.Length; i++)
        {
            var rt = column[i];
            if (rt == null || !rt.IsAlive) continue;
            var b = built[i];
            // Both views frame the box about the window's middle: the column is centred on the canvas.
            float px = b.anchor.X * PortraitWidth + b.position.X - PortraitWidth * 0.5f + (Array.IndexOf(shiftedWhenTall, rt) >= 0 ? CameraAdjust.MobileShift : 0f);
            float py = b.anchor.Y * PortraitHeight + b.position.Y;
            float y = floor + k * (py - PortraitFloor), scale = k;
            // Under the floor the portrait layout has room that a wide window may not: what would reach below the window
            // shrinks into the room under the floor's top instead.
            float height = b.size.Y * b.scale.Y;
            if (y - 0.5f * height * scale < 0f)
            {
                scale = MathF.Min(scale, MathF.Max(0f, floor - 2f * margin) / height);
                y = MathF.Max(y, margin + 0.5f * height * scale);
            }
            Set(rt, new Vector2(k * px + (0.5f - b.anchor.X) * size.X, y - b.anchor.Y * size.Y), b.scale * scale);
            // A label built wider than the box (the hint) is as wide as the box's inside here, and over the rim as wide as
            // the room left of the character on the post: its text shrinks to fit.
            if (b.label)
            {
                float share = py > PortraitRim ? OverRimShare : WidestShare;
                var sd = new Vector2(MathF.Min(b.size.X, MathF.Max(PortraitBoxWidth * share - MathF.Abs(px) * 2f, 0f)), b.size.Y);
                if (rt.sizeDelta != sd) rt.sizeDelta = sd;
            }
        }
        // The title: its label inside the window, its letters in the room over the lid, as large as that room holds
        // them (centred in it when the title is at its largest).
        if (title != null)
        {
            float top = size.Y - margin, bottom = lidTop + margin, label = title.sizeDelta.Y;
            float t = MathF.Min(titleScale, (top - bottom) / (label * (0.5f + 0.5f * titleInk)));
            if (t > 0f)
            {
                float y = MathF.Min((top + bottom) * 0.5f, top - 0.5f * label * t);
                Set(title, new Vector2((0.5f - titleBuilt.anchor.X) * size.X, y - titleBuilt.anchor.Y * size.Y), titleBuilt.scale * t);
                if (titleShadow != null)
                {
                    float drop = (shadowBuilt.position.Y - titleBuilt.position.Y) * t;
                    Set(titleShadow, new Vector2((0.5f - shadowBuilt.anchor.X) * size.X, y + drop - shadowBuilt.anchor.Y * size.Y), shadowBuilt.scale * t);
                }
            }
        }
        placed = true;
    }

    static void Set(RectTransform rt, Vector2 position, Vector3 scale)
    {
        if (rt.anchoredPosition != position) rt.anchoredPosition = position;
        if (rt.transform.localScale != scale) rt.transform.localScale = scale;
    }

    /// <summary>The inside of the box on the screen in pixels: between the walls' inner edges, from the floor's top to
    /// the rim; and the top of the resting lid (the rim when no lid shows).</summary>
    bool Measure(Camera cam, out float left, out float right, out float floor, out float rim, out float lidTop)
    {
        left = floor = float.NegativeInfinity;
        right = rim = float.PositiveInfinity;
        float h = GameScene.InnerHalfWidth;
        int depths = cam.orthographic ? 1 : 2;
        for (int d = 0; d < depths; d++)
        {
            float z = cam.orthographic ? 0f : (d == 0 ? -halfDepth3D : halfDepth3D);
            for (int side = -1; side <= 1; side += 2)
            {
                var top = cam.WorldToScreenPoint(new Vector3(side * h, GameScene.WallTop, z));
                var bottom = cam.WorldToScreenPoint(new Vector3(side * h, GameScene.FloorTop, z));
                if (side < 0) left = MathF.Max(left, MathF.Max(top.X, bottom.X));
                else right = MathF.Min(right, MathF.Min(top.X, bottom.X));
                rim = MathF.Min(rim, top.Y);
                floor = MathF.Max(floor, bottom.Y);
            }
        }
        lidTop = rim;
        if (lid != null && lid.IsAlive && lid.gameObject.activeInHierarchy && lid.enabled && lid.sprite != null)
        {
            var t = lid.transform;
            float half = lid.sprite.size.Y * 0.5f * MathF.Abs(t.lossyScale.Y);
            lidTop = MathF.Max(lidTop, cam.WorldToScreenPoint(t.position + new Vector3(0f, half, 0f)).Y);
        }
        return right > left && rim > floor && float.IsFinite(left + right + floor + rim);
    }

    /// <summary>Notes the layout as the scene built it, before any fit: the portrait places the column keeps.</summary>
    public void NoteBuilt()
    {
        built = new Built[column.Length];
        for (int i = 0; i < column.Length; i++) if (column[i] is { } rt) built[i] = Of(rt);
        if (title != null) titleBuilt = Of(title);
        if (titleShadow != null) shadowBuilt = Of(titleShadow);
    }

    static Built Of(RectTransform rt) => new() { anchor = rt.anchorMin, position = rt.anchoredPosition, size = rt.sizeDelta, scale = rt.transform.localScale, label = rt.gameObject.GetComponent<Text>() != null };

    /// <summary>Back to the portrait layout as built (what the screen fit lays out it lays out again itself).</summary>
    void PutBack()
    {
        placed = false;
        for (int i = 0; i < column.Length; i++)
            if (column[i] is { IsAlive: true } rt && Array.IndexOf(fittedElsewhere, rt) < 0)
            {
                Set(rt, built[i].position, built[i].scale);
                if (built[i].label) rt.sizeDelta = built[i].size;
            }
        if (title != null) Set(title, titleBuilt.position, titleBuilt.scale);
        if (titleShadow != null) Set(titleShadow, shadowBuilt.position, shadowBuilt.scale);
    }
}
