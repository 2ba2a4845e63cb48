namespace Tidefolk.Game;

/// <summary>How the fruits of a mode are built: flat pictures, lit balls, or lit balls made of two hinged bodies.</summary>
public enum ModeBody { Flat, Ball, Twin }

/// <summary>Background tile patterns.</summary>
public enum ModePattern { Dots, Stripes, Checks, Waves, Diamonds, Scales }

/// <summary>
/// One playable fruit set as data: its name, view, fruit build, colours (a hue turn and a saturation and
/// brightness change of the classic palette), markings and faces, background tile, accent and voice.
/// </summary>
public sealed record ModeTheme(
    string name, string word, ModeBody body, float hueTurn, float saturation, float brightness,
    int decorShift, int faceShift, string bgA, string bgB, ModePattern pattern, string accent, float voiceHz)
{
    public bool is3d => body != ModeBody.Flat;
}

/// <summary>
/// The list of modes, by index. Both the modes component's list and the dropper's fruit catalogue are built
/// from it, so the two always have the same length. Modes 0 to 6 stop at the eleventh rank and have no voice
/// clips; modes 7 and up use all thirteen ranks.
/// </summary>
public static class ModeCatalogue
{
    /// <summary>The mode every launch starts in, and the one a stored index outside the list falls back to.</summary>
    public const int DefaultMode = 7;
    /// <summary>The mode the red dot in the menu advertises.</summary>
    public const int NewMode = 14;
    /// <summary>Ranks of the modes below index 7.</summary>
    public const int ShortRanks = 11;
    /// <summary>How many of the smallest ranks the dropper hands out.</summary>
    public const int SpawnableCount = FruitLooks.SpawnableCount;

    public static readonly ModeTheme[] All =
    {
        new("Orchard Dawn",  "Dawn",   ModeBody.Flat,   0f,   0.8f,  1.08f, 0, 0, "#FFE7C7", "#FFD3A8", ModePattern.Dots,     "#FF8A5B", 0f),
        new("Berry Patch",   "Berry",  ModeBody.Flat,   300f, 1f,    0.98f, 1, 2, "#DDEBF3", "#C4DAE8", ModePattern.Checks,   "#B5429A", 0f),
        new("Citrus Grove",  "Zest",   ModeBody.Flat,   38f,  1.05f, 1.05f, 3, 4, "#D4E6F5", "#B8D3EC", ModePattern.Stripes,  "#F2A81D", 0f),
        new("Mint Meadow",   "Mint",   ModeBody.Flat,   125f, 0.85f, 1.02f, 5, 1, "#EDE3F3", "#DCCDEA", ModePattern.Waves,    "#3FAE6A", 0f),
        new("Candy Shop",    "Candy",  ModeBody.Flat,   320f, 0.8f,  1.12f, 7, 6, "#FFE0EE", "#D8F0FF", ModePattern.Diamonds, "#FF6FAE", 0f),
        new("Ember Hollow",  "Ember",  ModeBody.Flat,   18f,  1.15f, 0.86f, 9, 8, "#5A2E2A", "#44211F", ModePattern.Scales,   "#FF6A2B", 0f),
        new("Lagoon",        "Lagoon", ModeBody.Flat,   180f, 0.95f, 1f,    11, 3, "#F3E6D6", "#E6D3BD", ModePattern.Waves,   "#1F9FB0", 0f),
        new("Tidefolk Classic", "",    ModeBody.Flat,   0f,   1f,    1f,    0, 0, "#BFE9F2", "#F6E7C1", ModePattern.Dots,     "#2A8FB8", 420f),
        new("Coral Reef",    "Coral",  ModeBody.Flat,   340f, 0.9f,  1.06f, 2, 5, "#D8EEF0", "#BFE2E6", ModePattern.Scales,   "#FF6F61", 470f),
        new("Night Market",  "Lantern",ModeBody.Flat,   235f, 0.9f,  0.9f,  4, 7, "#1E2245", "#161A38", ModePattern.Diamonds, "#FFC94D", 360f),
        new("Frost Fair",    "Frost",  ModeBody.Flat,   190f, 0.75f, 1.14f, 6, 9, "#2E4660", "#243A52", ModePattern.Checks,   "#5BA7E0", 520f),
        new("Sunset Bay",    "Sunset", ModeBody.Flat,   24f,  1.1f,  1f,    8, 10, "#DCE9F5", "#C3D6EA", ModePattern.Stripes, "#E8573F", 400f),
        new("Marble Hall",   "Marble", ModeBody.Ball,   0f,   1f,    1f,    0, 0, "#E9E4DA", "#D8D1C3", ModePattern.Checks,   "#8C6BB1", 440f),
        new("Glass Garden",  "Glass",  ModeBody.Ball,   150f, 0.9f,  1.05f, 3, 2, "#F1E4EE", "#E4D0E0", ModePattern.Diamonds, "#2FB38A", 500f),
        new("Twin Orchard",  "Twin",   ModeBody.Twin,   40f,  1f,    1.02f, 5, 4, "#DDE4F7", "#C6D0EE", ModePattern.Dots,     "#E0A21E", 380f),
        new("Moon Grove",    "Moon",   ModeBody.Twin,   255f, 0.75f, 0.95f, 7, 11, "#2D2A4A", "#23203B", ModePattern.Scales,  "#B9A7FF", 340f),
    };

    public static int Count => All.Length;

    /// <summary>The mode index to play: <paramref name="mode"/> when the list has it, else the default mode.</summary>
    public static int Checked(int mode) => mode >= 0 && mode < All.Length ? mode : DefaultMode;

    /// <summary>Ranks a mode uses: all thirteen from index 7 on, eleven below.</summary>
    public static int RankCount(int mode) => mode > 6 ? 13 : ShortRanks;

    /// <summary>Whether the mode's fruits are built of two hinged bodies.</summary>
    public static bool IsCompound(int mode) => All[Checked(mode)].body == ModeBody.Twin;

    static readonly FruitLook[]?[] looks = new FruitLook[]?[16];
    static readonly object gate = new();

    /// <summary>The mode whose fruit list holds this very look (the group its pictures are kept in), or -1.</summary>
    internal static int ModeOf(FruitLook look)
    {
        lock (gate)
        {
            for (int m = 0; m < looks.Length; m++)
            {
                if (looks[m] is not { } list) continue;
                for (int r = 0; r < list.Length; r++)
                    if (ReferenceEquals(list[r], look)) return m;
            }
            return -1;
        }
    }

    /// <summary>The fruits of a mode, smallest rank first: the classic set, recoloured and re-marked by the theme.</summary>
    internal static FruitLook[] Looks(int mode)
    {
        mode = Checked(mode);
        lock (gate)
        {
            if (looks.Length != All.Length) throw new InvalidOperationException("the looks cache does not match the mode list");
            if (looks[mode] is { } cached) return cached;
            var theme = All[mode];
            var result = new FruitLook[RankCount(mode)];
            int decors = Enum.GetValues<FruitLooks.Decor>().Length, faces = Enum.GetValues<FruitLooks.Face>().Length;
            for (int r = 0; r < result.Length; r++)
            {
                var b = FruitLooks.All[r];
                string name = theme.word.Length == 0 ? b.name : theme.word + " " + b.name;
                result[r] = b with
                {
                    name = name,
                    body = ModeArt.Recolour(b.body, theme),
                    accent = ModeArt.Recolour(b.accent, theme),
                    decor = (FruitLooks.Decor)(((int)b.decor + theme.decorShift) % decors),
                    face = (FruitLooks.Face)(((int)b.face + theme.faceShift) % faces),
                };
            }
            looks[mode] = result;
            return result;
        }
    }

    static readonly AudioClip[]?[] voices = new AudioClip[]?[16];
    /// <summary>The voiced modes whose clips are kept, the one asked for last at the end: 0.7 MB of samples a mode (kept
    /// here only, not in the synthesizer's and the mix's caches), so the run holds two modes' voices however many modes
    /// are played; the sound effects hold the clips in use.</summary>
    static readonly List<int> voicedLast = new(VoicesKept + 1);
    const int VoicesKept = 2;

    /// <summary>The voice clips of a mode by rank (modes 7 and up), or null: a chirp per rank, lower for bigger fruits,
    /// pitched by the theme.</summary>
    public static AudioClip[]? VoiceClips(int mode)
    {
        if (mode < 0 || mode >= All.Length || mode <= 6 || All[mode].voiceHz <= 0f) return null;
        lock (gate)
        {
            voicedLast.Remove(mode);
            voicedLast.Add(mode);
            if (voicedLast.Count > VoicesKept)
            {
                voices[voicedLast[0]] = null;
                voicedLast.RemoveAt(0);
            }
            if (voices[mode] is { } cached) return cached;
            var clips = new AudioClip[13];
            for (int r = 0; r < clips.Length; r++) clips[r] = GameMix.NameOnce(Synth.ChirpMade(All[mode].voiceHz * MathF.Pow(2f, -r / 14f), r + mode));
            voices[mode] = clips;
            return clips;
        }
    }
}
