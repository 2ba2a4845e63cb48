using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// The fruit marks: with them on, every two ranks of every mode can be told apart by a player with protanopia,
/// deuteranopia or tritanopia. Colours are simulated with the full-severity matrices of Machado, Oliveira and
/// Fernandes (2009), applied in linear RGB; the marks are measured from the pictures the game draws.
/// </summary>
public sealed class FruitMarkTests
{
    static readonly (string name, float[] m)[] Deficiencies =
    [
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>A colour as seen with a deficiency, in linear RGB.</summary>
    static (float r, float g, float b) Seen(float r, float g, float b, float[] m)
    {
        r = Linear(r); g = Linear(g); b = Linear(b);
        return (Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1), Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1), Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
    }

    static float Luminance((float r, float g, float b) c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>CIE76 difference of two linear-RGB colours, in Lab.</summary>
    static float DeltaE((float r, float g, float b) a, (float r, float g, float b) b)
    {
        var (l1, a1, b1) = Lab(a); var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    static (float, float, float) Lab((float r, float g, float b) c)
    {
        float x = (0.4124f * c.r + 0.3576f * c.g + 0.1805f * c.b) / 0.95047f;
        float y = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        float z = (0.0193f * c.r + 0.1192f * c.g + 0.9505f * c.b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>The mark's ink as a player with the deficiency sees it: true where a pixel is dark ink on the badge.</summary>
    static bool[] InkSeen(FruitLook look, float[] m, out float contrast)
    {
        var px = RankMarkArt.Paint(look).canvas.ToTexture("probe").pixels;
        var ink = Seen(RankMarkArt.Ink.r, RankMarkArt.Ink.g, RankMarkArt.Ink.b, m);
        var face = Seen(RankMarkArt.Face.r, RankMarkArt.Face.g, RankMarkArt.Face.b, m);
        contrast = (Luminance(face) + 0.05f) / (Luminance(ink) + 0.05f);
        float cut = (Luminance(ink) + Luminance(face)) / 2;
        var shape = new bool[px.Length];
        int n = RankMarkArt.Size;
        for (int i = 0; i < px.Length; i++)
        {
            // only the badge's face, inside its coloured ring, carries the numeral
            float dx = i % n - n / 2f + 0.5f, dy = i / n - n / 2f + 0.5f;
            if (dx * dx + dy * dy > (n * 0.47f - 12f) * (n * 0.47f - 12f)) continue;
            uint p = px[i];
            var seen = Seen((p & 0xFF) / 255f, (p >> 8 & 0xFF) / 255f, (p >> 16 & 0xFF) / 255f, m);
            shape[i] = Luminance(seen) < cut;
        }
        return shape;
    }

    [Fact]
    public void With_marks_every_two_ranks_of_every_mode_differ_in_every_colour_vision()
    {
        var report = new List<string>();
        int pairs = 0, colourAlone = 0;
        for (int mode = 0; mode < ModeCatalogue.Count; mode++)
        {
            var looks = ModeCatalogue.Looks(mode);
            foreach (var (name, m) in Deficiencies)
            {
                var shapes = looks.Select(l => InkSeen(l, m, out float contrast)
                    .Also(() => Assert.True(contrast >= 7f, $"{name}: the mark's ink on its face has a contrast of {contrast:0.0}, expected at least 7"))).ToArray();
                for (int i = 0; i < looks.Length; i++)
                    for (int j = i + 1; j < looks.Length; j++)
                    {
                        pairs++;
                        var a = Seen(looks[i].body.r, looks[i].body.g, looks[i].body.b, m);
                        var b = Seen(looks[j].body.r, looks[j].body.g, looks[j].body.b, m);
                        if (DeltaE(a, b) >= 10f) colourAlone++;
                        // the numerals differ by a whole stroke or more (3 % of the badge's face), as this player sees them
                        int differ = 0, face = 0;
                        for (int k = 0; k < shapes[i].Length; k++) { if (shapes[i][k] != shapes[j][k]) differ++; }
                        face = (int)(MathF.PI * MathF.Pow(RankMarkArt.Size * 0.47f - 12f, 2));
                        if (differ < face * 0.03f) report.Add($"mode {mode}, {name}: ranks {i + 1} and {j + 1} differ in {differ} of {face} pixels");
                    }
            }
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
        // Without the marks some ranks look alike to some players: the marks are what tells them apart.
        Assert.True(colourAlone < pairs, "every pair already differed by colour alone; the measure is not measuring");
        Console.WriteLine($"pairs told apart by colour alone (ΔE ≥ 10): {colourAlone} of {pairs}");
    }

    [Fact]
    public void The_setting_shows_a_rank_mark_on_every_fruit_in_play_and_hides_them_when_off()
    {
        using var h = new GameHarness(seed: 3);
        h.StartGame();
        for (int i = 0; i < 8; i++) h.PlaceFruit((FruitType)i, -1.8f + 0.5f * i, -3.4f + 0.3f * (i % 3), degrees: 40f * i);
        h.Step(2);
        static List<FruitMark> Shown() => GameObject.FindObjectsOfType<FruitMark>().Where(m => m.gameObject.activeInHierarchy).ToList();
        Assert.Empty(Shown());
        AccessSettings.SetMarks(true);
        h.Step(2);
        var fruits = GameObject.FindObjectsOfType<Fruit>().Where(f => f.gameObject.activeInHierarchy).ToList();
        Assert.True(fruits.Count >= 5, $"expected fruits in play, found {fruits.Count}");
        foreach (var f in fruits)
        {
            var mark = f.gameObject.GetComponentsInChildren<FruitMark>(true).Single();
            Assert.True(mark.gameObject.activeInHierarchy, $"{f.gameObject.name} shows no mark");
            // the mark of the fruit's own rank in the mode played
            Assert.Same(RankMarkArt.For(ModeCatalogue.Looks(7)[(int)f.fruitType], 1f), mark.gameObject.GetComponent<SpriteRenderer>()!.sprite);
            // upright at the fruit's lower right, whatever the fruit's turn
            Assert.True(mark.transform.position.X > f.transform.position.X && mark.transform.position.Y < f.transform.position.Y);
            Assert.Equal(Quaternion.Identity, mark.transform.rotation);
        }
        Assert.Equal(1, Prefs.GetInt(AccessSettings.MarksKey));
        AccessSettings.SetMarks(false);
        h.Step(1);
        Assert.Empty(Shown());
    }
}

static class TestExtensions
{
    public static T Also<T>(this T value, Action check) { check(); return value; }
}
