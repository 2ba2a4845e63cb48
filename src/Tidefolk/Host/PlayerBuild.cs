using System.Reflection;
using Raylib_cs;

namespace Tidefolk.Host;

/// <summary>
/// What a player build of the game needs from the executable: <c>--version</c>, and <c>--export-icons</c>, which the
/// packaging script runs to make the icon files from the same painting as the window's icon.
/// </summary>
public static class PlayerBuild
{
    /// <summary>Icon sizes written by <c>--export-icons</c>: the desktop's hicolor sizes, the .ico's and the .icns's.</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    public const string VersionOption = "--version";
    public const string ExportIconsOption = "--export-icons";

    /// <summary>"Tidefolk 0.9.0 (commit 1a2b3c4)": the version file's number and the commit the build was made from.</summary>
    public static string VersionText()
    {
        string v = typeof(PlayerBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? typeof(PlayerBuild).Assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return $"Tidefolk {v}";
        string commit = v[(plus + 1)..];
        return $"Tidefolk {v[..plus]} (commit {commit[..Math.Min(7, commit.Length)]})";
    }

    /// <summary>Runs <c>--version</c> or <c>--export-icons</c> when asked: their exit code, else null.</summary>
    public static int? Handle(LaunchOptions o)
    {
        if (o.Extra.ContainsKey(VersionOption))
        {
            Console.WriteLine(VersionText());
            return 0;
        }
        if (o.Extra.TryGetValue(ExportIconsOption, out var dir)) return ExportIcons(dir);
        return null;
    }

    /// <summary>Paints the icon large once and writes it scaled down to every size, so each is the same picture.</summary>
    static unsafe int ExportIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var big = Tidefolk.Game.WindowIconArt.Paint(IconSizes[^1]);
            fixed (uint* px = big.pixels)
            {
                var source = new Image { Data = px, Width = big.width, Height = big.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                foreach (int size in IconSizes)
                {
                    var img = Raylib.ImageCopy(source);
                    Raylib.ImageResize(ref img, size, size);
                    string file = Path.Combine(dir, $"icon-{size}.png");
                    bool ok = Raylib.ExportImage(img, file);
                    Raylib.UnloadImage(img);
                    if (!ok) { Console.Error.WriteLine($"Tidefolk: the icon could not be written to {file}."); return 1; }
                }
            }
            Console.WriteLine($"Icons written to {Path.GetFullPath(dir)}: {string.Join(", ", IconSizes.Select(s => $"{s}px"))}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tidefolk: cannot write the icons into {dir}: {e.Message}");
            return 1;
        }
    }
}
