/*
 * Tries the storage classes against real files in a temporary folder, which each test gets anew
 * because xUnit builds one instance per test. The log sinks are shared by the process, so the
 * constructor swaps in a capturing sink and Dispose puts the earlier ones back. Checks that depend
 * on Unix modes, links or pipes run on Linux only; some tests do their portable part first and
 * then return.
 */
using System.Diagnostics;
using System.Text;
using Tidefolk.Engine;

namespace Tidefolk.Engine.Tests;

/// <summary>The data folder's lock, the private atomic writer and the append-only record file.</summary>
[Collection(ProcessWide.Name)]
public sealed class StorageTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tidefolk-storage-").FullName;
    readonly CaptureLogSink log = new();
    /// <summary>
    /// Copied by a field initializer, which runs before the constructor body replaces the sinks;
    /// taken any later, it would hold the capture sink itself.
    /// </summary>
    readonly ILogSink[] previousSinks = Log.Sinks.ToArray();

    public StorageTests() => Log.SetSinks(log);

    /// <summary>
    /// The sinks go back first, so a folder that fails to delete cannot leave later tests logging
    /// into this one's capture.
    /// </summary>
    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Runs <paramref name="open"/> with a time limit: an open that blocks on a pipe fails the test instead of hanging it.</summary>
    static T Within<T>(Func<T> open)
    {
        // Runs on a pool thread, because a blocked open cannot be cancelled from here. After a
        // timeout that thread stays blocked, but the test itself goes on to fail.
        var task = Task.Run(open);
        Assert.True(task.Wait(10_000), "opening a pipe must not block");
        return task.Result;
    }

    /// <summary>
    /// Compared with the whole mode, so any extra permission for the group or others fails the
    /// check.
    /// </summary>
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void A_data_folder_is_locked_by_one_holder_at_a_time_and_free_again_once_it_lets_go()
    {
        // The holder and the second taker are the same process here, so the lock must refuse a
        // second open even within one process, and the reason names this process's own id.
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(dir, out var first, out _));
        using (first)
        {
            // A second open of the lock file (as a second game's would be) is refused while the first holds it.
            Assert.Equal(DataFolderLockResult.InUse, DataFolderLock.TryAcquire(dir, out var second, out string reason));
            Assert.Null(second);
            if (OperatingSystem.IsLinux())
            {
                Assert.Contains($"process {Environment.ProcessId}", reason);
                Assert.Equal(Private, File.GetUnixFileMode(DataFolderLock.PathIn(dir)));
            }
        }
        // Follows the end of the using block: disposing the first holder is all it takes to free
        // the folder.
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(dir, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_link_put_in_the_lock_file_s_place_is_set_aside_and_never_locked_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        string target = Path.Combine(dir, "elsewhere");
        File.WriteAllText(target, "not ours");
        // Planted before the lock is first taken, so acquiring has to deal with a link already at
        // that path. Success, an untouched target and a lock path that is no longer a link show
        // together that a new file took its place.
        File.CreateSymbolicLink(DataFolderLock.PathIn(dir), target);
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(dir, out var held, out _));
        using (held)
        {
            Assert.Equal("not ours", File.ReadAllText(target));
            Assert.Null(new FileInfo(DataFolderLock.PathIn(dir)).LinkTarget);
        }
    }

    [Fact]
    public void An_atomic_write_creates_a_private_file_and_replaces_a_link_instead_of_writing_through_it()
    {
        string path = Path.Combine(dir, "scores.json");
        AtomicFile.Write(path, "one"u8);
        Assert.Equal("one", File.ReadAllText(path));
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(Private, File.GetUnixFileMode(path));

        string target = Path.Combine(dir, "someone-else.txt");
        File.WriteAllText(target, "keep me");
        // Readable by everyone, unlike a private file, so the final mode check would show it if
        // the new file had taken its mode from the link's target.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
        AtomicFile.Write(path, "two"u8);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(Private, File.GetUnixFileMode(path));
        // The full listing also proves that no temporary file is left behind after two writes.
        Assert.Equal(new[] { "scores.json", "someone-else.txt" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_atomic_write_never_writes_through_a_link_at_its_temporary_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "scores.json");
        string target = Path.Combine(dir, "someone-else.txt");
        File.WriteAllText(target, "keep me");
        // The name is fetched first and passed to the overload that accepts one, so the link sits
        // exactly where the write will create its temporary file.
        string temp = AtomicFile.TempName(path);
        File.CreateSymbolicLink(temp, target);
        // The write has to fail here rather than follow the link or carry on, and the final path
        // must not appear.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, temp, "new"u8));
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Folders_the_game_creates_are_private_and_folders_that_exist_are_left_alone()
    {
        string nested = Path.Combine(dir, "a", "b", "c");
        PrivateFolder.Ensure(nested);
        Assert.True(Directory.Exists(nested));
        if (!OperatingSystem.IsLinux()) return;
        // A folder needs the execute bit for its owner to enter it, so the private mode for
        // folders is wider than the one for files.
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // Every level made on the way is checked, since a private last folder says nothing about
        // its parents.
        foreach (var d in new[] { Path.Combine(dir, "a"), Path.Combine(dir, "a", "b"), nested })
            Assert.Equal(owner, File.GetUnixFileMode(d));
        var before = File.GetUnixFileMode(dir);
        PrivateFolder.Ensure(dir);
        Assert.Equal(before, File.GetUnixFileMode(dir));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void The_append_only_file_refuses_anything_but_a_regular_file(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "records.jsonl");
        string target = Path.Combine(dir, "target");
        // Serves the link case: its content must still be the same afterwards. In the other two
        // cases it merely lies beside the path.
        File.WriteAllText(target, "x");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, target); break;
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!) p.WaitForExit();
                break;
            default: Directory.CreateDirectory(path); break;
        }
        // The var pattern always matches, so the default branch is never taken; it is there to
        // pack the result and both out values into the single value that Within returns.
        var (result, f, found) = Within(() => AppendOnlyFile.TryOpen(path, out var file, out string what) is var r ? (r, file, what) : default);
        Assert.Equal(AppendOpenResult.NotRegular, result);
        Assert.Null(f);
        Assert.Equal(kind switch { "link" => "a symbolic link", "fifo" => "a named pipe (FIFO)", _ => "a folder" }, found);
        Assert.Equal("x", File.ReadAllText(target));
    }

    [Fact]
    public void Appends_land_at_the_end_whatever_another_handle_did_meanwhile()
    {
        string path = Path.Combine(dir, "records.jsonl");
        Assert.Equal(AppendOpenResult.Ok, AppendOnlyFile.TryOpen(path, out var a, out _));
        Assert.Equal(AppendOpenResult.Ok, AppendOnlyFile.TryOpen(path, out var b, out _));
        using (a) using (b)
        {
            a!.Append("a1\n"u8);
            b!.Append("b1\n"u8); // b opened when the file was empty: in append mode it still writes after a1
            a.Append("a2\n"u8);
            // Three entries of three bytes each: the length seen through a includes what b wrote.
            Assert.Equal(9, a.Length);
        }
        Assert.Equal("a1\nb1\na2\n", File.ReadAllText(path));
        if (OperatingSystem.IsLinux()) Assert.Equal(Private, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_whole_number_written_with_a_fraction_keeps_its_value_and_a_wrongly_typed_one_alone_takes_its_default()
    {
        string path = Path.Combine(dir, "prefs.json");
        // One case of each kind: 7921.0 reads as 7921, the text under shakesKey gives way to the
        // caller's default of -1, and reviveKey, which comes after the damaged entry, must still
        // load as 4.
        File.WriteAllText(path, "{\"ints\":{\"bestScoreKey\":7921.0,\"shakesKey\":\"abc\",\"reviveKey\":4},\"floats\":{},\"strings\":{}}");
        var store = new PrefsStore(new JsonFilePrefsBackend(path));
        Assert.Equal(7921, store.GetInt("bestScoreKey", -1));
        Assert.Equal(4, store.GetInt("reviveKey", -1));
        Assert.Equal(-1, store.GetInt("shakesKey", -1));
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("\"shakesKey\""));
        // Exactly one copy is set aside, although the other values could be used, so the entry
        // that was dropped can still be recovered by hand.
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Contains("\"shakesKey\":\"abc\"", File.ReadAllText(kept, Encoding.UTF8)); // the damaged file, as it was
    }
}
