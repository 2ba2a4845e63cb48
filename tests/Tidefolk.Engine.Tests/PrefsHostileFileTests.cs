using System.Diagnostics;
using System.Text;
using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Engine.Tests;

/// <summary>
/// Preference files a hostile or unlucky user leaves behind: things that are not files at all, files too large to be
/// ours, and bad files the system will not let the game move out of the way.
/// </summary>
public sealed class PrefsHostileFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tidefolk-hostile-" + Guid.NewGuid().ToString("N"));
    readonly CaptureLogSink log = new();
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();
    readonly ITestOutputHelper output;

    public PrefsHostileFileTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
        Log.SetSinks(log);
    }

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        Run("chattr", "-R", "-i", dir);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    string[] Warnings() => log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.message).ToArray();

    static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Opens the store on another thread: a load that blocks or never ends fails the test instead of hanging it.</summary>
    PrefsStore OpenWithin(TimeSpan limit, out JsonFilePrefsBackend backend)
    {
        var b = new JsonFilePrefsBackend(PrefsPath);
        var task = Task.Run(() => new PrefsStore(b));
        Assert.True(task.Wait(limit), $"loading {PrefsPath} did not finish within {limit.TotalSeconds} s");
        backend = b;
        return task.Result;
    }

    public static TheoryData<string, string> NotAFile => new()
    {
        { "fifo", "a named pipe (FIFO)" },
        { "/dev/zero", "a character device" },
        { "/dev/urandom", "a character device" },
        { "/dev/null", "a character device" },
    };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void APrefsPathThatIsNotARegularFileLoadsAsDefaultsAtOnceAndIsMovedAsideByNameOnly(string what, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (what == "fifo") Assert.True(Run("mkfifo", PrefsPath), "mkfifo failed");
        else File.CreateSymbolicLink(PrefsPath, what);

        var sw = Stopwatch.StartNew();
        var store = OpenWithin(TimeSpan.FromSeconds(10), out var backend);
        sw.Stop();

        Assert.Empty(store.Values);
        var warning = Assert.Single(Warnings());
        Assert.Contains(kind, warning);
        Assert.Contains("not a regular file", warning);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"load took {sw.Elapsed}");
        // The node itself was moved aside: a link still points where it pointed, the device is not written.
        var aside = new FileInfo(Assert.IsType<string>(backend.LastBackupPath));
        if (what != "fifo") Assert.Equal(what, aside.LinkTarget);

        store.SetInt("bestScoreKey", 5);
        store.Save();
        Assert.False(backend.LastSaveFailed);
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(5, new PrefsStore(new JsonFilePrefsBackend(PrefsPath)).GetInt("bestScoreKey"));
    }

    [Theory]
    [InlineData(16 * 1024 * 1024, false)]
    [InlineData(16 * 1024 * 1024 + 1, true)]
    public void TheSizeCapIsExactAndCountsWhatIsReadNotWhatIsReported(int size, bool tooLarge)
    {
        // A valid file padded with spaces up to the size: at the cap it still loads.
        var head = Encoding.UTF8.GetBytes("{\"ints\":{\"bestScoreKey\":42}}");
        var bytes = new byte[size];
        Array.Fill(bytes, (byte)' ');
        head.CopyTo(bytes, 0);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = OpenWithin(TimeSpan.FromSeconds(20), out var backend);
        if (tooLarge)
        {
            Assert.Equal(0, store.GetInt("bestScoreKey"));
            Assert.Contains("too large", Assert.Single(Warnings()));
            Assert.Equal(size, new FileInfo(Assert.IsType<string>(backend.LastBackupPath)).Length);
        }
        else
        {
            Assert.Equal(42, store.GetInt("bestScoreKey"));
            Assert.Empty(Warnings());
        }
    }

    [Fact]
    public void ABadFileThatCannotBeMovedIsTriedOnceNotOnEverySaveRetry()
    {
        // A name so long that the backup name is refused: the move fails for every user, root included.
        string path = Path.Combine(dir, new string('p', 240));
        var bad = Encoding.UTF8.GetBytes("{\"ints\":{\"bestScoreKey\":98");
        File.WriteAllBytes(path, bad);

        var backend = new JsonFilePrefsBackend(path);
        var store = new PrefsStore(backend);
        for (int i = 0; i < 10; i++)
        {
            store.SetInt("bestScoreKey", i + 1);
            store.Save();
        }

        Assert.Equal(1, backend.SetAsideAttempts);
        Assert.True(backend.LastSaveFailed);
        Assert.Equal(10, store.GetInt("bestScoreKey")); // play goes on in memory
        Assert.Equal(bad, File.ReadAllBytes(path));
        Assert.Equal(2, Warnings().Length); // one for the bad file, one for the saves it blocks
        Assert.Single(Directory.GetFileSystemEntries(dir));

        // Once the user replaces the file with another bad one, that one gets its own single try.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("[1, 2, 3, 4]"));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        store.Save();
        store.Save();
        Assert.Equal(2, backend.SetAsideAttempts);
    }

    [Fact]
    public void AnImmutableBadFileIsNeverCopiedAside()
    {
        // The framework's no-overwrite move copies the file when a hard link is refused, then fails to delete the
        // original and leaves the copy: one full copy per save retry. An immutable file (root with chattr) shows it.
        var bad = new byte[3 * 1024 * 1024];
        new Random(5).NextBytes(bad);
        File.WriteAllBytes(PrefsPath, bad);
        if (!Run("chattr", "+i", PrefsPath))
        {
            output.WriteLine("SKIPPED: chattr +i is not possible here (needs root and a file system with attributes)");
            return;
        }

        var backend = new JsonFilePrefsBackend(PrefsPath);
        var store = new PrefsStore(backend);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("bestScoreKey", i + 1);
            store.Save();
        }

        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(dir).Select(f => Path.GetFileName(f)).ToArray());
        Assert.Contains("could not be set aside", Warnings()[0]);
        Assert.Equal(2, Warnings().Length);
        Assert.Equal(5, store.GetInt("bestScoreKey"));
    }
}
