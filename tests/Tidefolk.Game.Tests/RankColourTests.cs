/*
 * Converts sRGB colours to CIELAB, measures pairs with CIEDE2000 and gathers the pairs that come
 * too close, so one failing mode reports its clashes together. Modes supplies one test case per
 * mode index; the colours pass through the Color overload of Ciede2000, which calls Lab and hands
 * six numbers to the private overload. The reference pairs enter that private overload directly,
 * so they check the formula but not the conversion in Lab. Angles stay in degrees until Rad turns
 * them for a sine or cosine.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>
/// Within a mode every rank is told apart at a glance: the colour difference (CIEDE2000) between the body colours of
/// any two ranks of a mode, and between each rank and the mode's backdrop colours, is at least a threshold.
/// </summary>
public sealed class RankColourTests
{
    /// <summary>Two ranks this far apart read as different colours at a glance (about 2 is a just noticeable step side by side).</summary>
    public const double RankApart = 8.0;
    /// <summary>A fruit this far from the tiles behind it stands out of the backdrop.</summary>
    public const double BackdropApart = 12.0;

    public static TheoryData<int> Modes()
    {
        var d = new TheoryData<int>();
        for (int m = 0; m < ModeCatalogue.Count; m++) d.Add(m);
        return d;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void EveryTwoRanksOfAModeAndItsBackdropAreToldApart(int mode)
    {
        var looks = ModeCatalogue.Looks(mode);
        var theme = ModeCatalogue.All[mode];
        var faults = new List<string>();
        for (int a = 0; a < looks.Length; a++)
        {
            // The distance is the same in either order, so starting at a + 1 measures each pair
            // once and never a rank against itself.
            for (int b = a + 1; b < looks.Length; b++)
            {
                double d = Ciede2000(looks[a].body, looks[b].body);
                if (d < RankApart) faults.Add($"ranks {a} and {b} ({Hex(looks[a].body)}, {Hex(looks[b].body)}) are {d:0.0} apart");
            }
            foreach (var hex in new[] { theme.bgA, theme.bgB })
            {
                double d = Ciede2000(looks[a].body, Color.FromHex(hex));
                if (d < BackdropApart) faults.Add($"rank {a} ({Hex(looks[a].body)}) is {d:0.0} from the backdrop's {hex}");
            }
        }
        Assert.True(faults.Count == 0, $"{theme.name}: ranks need {RankApart} apart and {BackdropApart} from the backdrop:\n" + string.Join("\n", faults));
    }

    /// <summary>The distance of two sRGB colours, CIEDE2000 over CIELAB (D65).</summary>
    public static double Ciede2000(Color x, Color y)
    {
        var (l1, a1, b1) = Lab(x);
        var (l2, a2, b2) = Lab(y);
        return Ciede2000(l1, a1, b1, l2, a2, b2);
    }

    static double Ciede2000(double l1, double a1, double b1, double l2, double a2, double b2)
    {
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        // Stretches a for dull colours: g nears 0.5 at grey, is about 0.146 at a mean chroma of 25
        // and fades to 0 for vivid ones.
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double ap1 = a1 * (1 + g), ap2 = a2 * (1 + g);
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);
        double dl = l2 - l1, dc = cp2 - cp1;
        // Takes the short way round the hue circle: 350 to 20 gives -330, which becomes 30. A
        // colour without chroma has no hue, so the difference stays 0.
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lm = (l1 + l2) / 2, cpm = (cp1 + cp2) / 2;
        // The mean must lie on the short arc too: 350 and 20 sum to 370 and give 5, not 185. If
        // one colour is grey its hue is 0, so the undivided sum is the other's hue.
        double hm = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(hp1 - hp2) <= 180) hm /= 2;
            else hm = hp1 + hp2 < 360 ? (hm + 360) / 2 : (hm - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.2 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double cpm7 = Math.Pow(cpm, 7);
        double rc = 2 * Math.Sqrt(cpm7 / (cpm7 + Math.Pow(25, 7)));
        // Lightness steps weigh most around 50, where sl is 1; at a mean of 100 it is about 1.75.
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cpm, sh = 1 + 0.015 * cpm * t;
        // Couples chroma and hue differences near hue 275, where dTheta peaks at 30; at hue 200 it
        // has all but vanished.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dc / sc) * (dH / sh));
    }

    /// <summary>
    /// Takes b before a, as Atan2 does, and lifts negative angles by a turn: -90 becomes 270.
    /// </summary>
    static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    static double Rad(double deg) => deg * Math.PI / 180;

    static (double l, double a, double b) Lab(Color c)
    {
        // Undoes the sRGB curve on channels of 0 to 1, since the matrix below holds for linear
        // light.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight piece near black meets the cube root at the threshold; F(0) is 16/116,
        // which makes black's lightness 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 gives 128, hence 80.
    /// </summary>
    static string Hex(Color c) => $"#{(int)(c.r * 255 + 0.5):X2}{(int)(c.g * 255 + 0.5):X2}{(int)(c.b * 255 + 0.5):X2}";

    /// <summary>The formula against the published reference pairs (Sharma, Wu and Dalal, 2005).</summary>
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, -1.0, 2.0, 50.0, 0.0, 0.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void TheDistanceMatchesTheReferencePairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Compares to three decimals, as the expected values carry four.
        Assert.Equal(expected, Ciede2000(l1, a1, b1, l2, a2, b2), 3);
    }
}
