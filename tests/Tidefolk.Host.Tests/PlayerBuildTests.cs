using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace Tidefolk.Host.Tests;

/// <summary>What a player build answers from the command line: its version, where it keeps the saved progress, and
/// the icon files the packaging script makes from the window's icon.</summary>
public sealed class PlayerBuildTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-build-" + Guid.NewGuid().ToString("N"));

    public PlayerBuildTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string VersionFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "VERSION");
            if (File.Exists(f) && File.Exists(Path.Combine(d.FullName, "Tidefolk.slnx"))) return File.ReadAllText(f).Trim();
        }
        throw new InvalidOperationException("the VERSION file was not found above the test's folder");
    }

    [Fact]
    public void VersionPrintsTheVersionFileAndTheCommit()
    {
        var (code, stdout, stderr) = ExitCodeTests.RunGame(["--version"]);
        Assert.True(code == 0, $"--version should exit 0, got {code}: {stderr}");
        string expected = $"^Tidefolk {Regex.Escape(VersionFile())}( \\(commit [0-9a-f]{{7}}\\))?\\r?\\n$";
        Assert.Matches(expected, stdout);
    }

    /// <summary>Rows: XDG_DATA_HOME as set ({home} the fake home), the folder --help must name.</summary>
    public static TheoryData<string?, string> DataHomes => new()
    {
        { null, "{home}/.local/share/Tidefolk" },
        { "{home}/xdg", "{home}/xdg/Tidefolk" },
        { "relative/xdg", "{home}/.local/share/Tidefolk" },
        { "", "{home}/.local/share/Tidefolk" },
    };

    [Theory]
    [MemberData(nameof(DataHomes))]
    public void HelpNamesTheDataFolder(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string home = Path.Combine(dir, "home");
        var (code, stdout, _) = ExitCodeTests.RunGame(["--help"], psi =>
        {
            psi.Environment["HOME"] = home;
            if (xdg == null) psi.Environment.Remove("XDG_DATA_HOME");
            else psi.Environment["XDG_DATA_HOME"] = xdg.Replace("{home}", home, StringComparison.Ordinal);
        });
        Assert.Equal(0, code);
        string line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("Saved progress: ", StringComparison.Ordinal)) ?? "(no such line)";
        Assert.StartsWith($"Saved progress: {expected.Replace("{home}", home, StringComparison.Ordinal)} (", line);
    }

    [Fact]
    public void ExportIconsWritesEverySizeAsAPaintedPng()
    {
        string icons = Path.Combine(dir, "icons");
        var (code, _, stderr) = ExitCodeTests.RunGame(["--export-icons", icons]);
        Assert.True(code == 0, $"--export-icons should exit 0, got {code}: {stderr}");
        foreach (int size in PlayerBuild.IconSizes)
        {
            string file = Path.Combine(icons, $"icon-{size}.png");
            Assert.True(File.Exists(file), $"{file} is missing");
            byte[] png = File.ReadAllBytes(file);
            Assert.True(png.Length > 24 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', $"{file} is not a PNG file");
            // IHDR, the first chunk: width and height, big-endian, at bytes 16 and 20.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        // A clear square of 1024 px packs into a few KB; the painted fruit with its face takes far more.
        Assert.True(new FileInfo(Path.Combine(icons, "icon-1024.png")).Length > 50_000, "the 1024 px icon holds no painting");
    }
}
