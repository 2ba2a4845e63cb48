namespace Tidefolk.Host;

/// <summary>
/// Finds a bold sans-serif TrueType or OpenType font by looking through the system's and the user's font folders
/// itself: no program is started to ask (a program found on the PATH is whatever the PATH puts first).
/// </summary>
public static class FontSearch
{
    /// <summary>The preferred files, best first; any other bold sans, then any font, come after them.</summary>
    static readonly string[] Preferred =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf",
    };

    /// <summary>How many entries a search looks at, at most: a huge or looping font tree cannot stall the start.</summary>
    public const int MaxEntries = 20000;

    /// <summary>The font folders of this system, the user's own first.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) yield return Path.Combine(xdg, "fonts");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }

    /// <summary>The best font under <paramref name="folders"/> (searched in order, links to folders not followed), or null.</summary>
    public static string? Find(IEnumerable<string> folders)
    {
        string? best = null;
        int bestRank = int.MaxValue, seen = 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = 6,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden,
        };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    if (++seen > MaxEntries) return best;
                    int rank = Rank(Path.GetFileName(file));
                    if (rank < bestRank) { best = file; bestRank = rank; }
                    if (rank == 0) return best;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        }
        return best;
    }

    /// <summary>0 for the first preferred file, then the others; then any bold sans; then any font; int.MaxValue for no font.</summary>
    static int Rank(string name)
    {
        string ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) return int.MaxValue;
        int i = Array.FindIndex(Preferred, p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) return i;
        bool sans = name.Contains("sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("serif", StringComparison.OrdinalIgnoreCase)
                    && !name.Contains("mono", StringComparison.OrdinalIgnoreCase);
        bool bold = name.Contains("bold", StringComparison.OrdinalIgnoreCase) && !name.Contains("oblique", StringComparison.OrdinalIgnoreCase)
                    && !name.Contains("italic", StringComparison.OrdinalIgnoreCase);
        return sans && bold ? 100 : sans ? 200 : 300;
    }
}
