using System.Globalization;
using System.Security.Cryptography;

namespace Tidefolk.Engine;

/// <summary>
/// The one way the game replaces a file: the bytes go to a new temporary file of a unique name beside it (created
/// only if that name is free, so no link is ever followed), are flushed to the disk, and the temporary file is
/// renamed over the old name (a rename replaces a link, never writes through it). A crash or a kill leaves the old
/// or the new file, never half of one. Files are created readable and writable by the player only, whatever the umask.
/// </summary>
public static class AtomicFile
{
    /// <summary>What follows a file's name in its temporary files (<c>prefs.json.tmp-1234-abcd0123</c>).</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>A temporary name for <paramref name="path"/> no other writer uses: the process id and random letters.</summary>
    public static string TempName(string path) =>
        path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
        + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));

    /// <summary>Replaces <paramref name="path"/> by <paramref name="data"/> through a fresh temporary file.</summary>
    /// <exception cref="IOException">the file could not be written (the old one is then unchanged)</exception>
    /// <exception cref="UnauthorizedAccessException">the folder may not be written</exception>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, TempName(path), data);

    /// <summary>Replaces <paramref name="path"/> through the temporary name <paramref name="tempPath"/> (see <see cref="TempName"/>);
    /// a file left there by an earlier attempt of the same writer is removed first.</summary>
    public static void Write(string path, string tempPath, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) PrivateFolder.Ensure(dir);
        try
        {
            using (var fs = CreateNew(tempPath))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true); // rename(2): atomic, and it replaces a link rather than its target
        }
        catch
        {
            try { File.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed with the leftovers later */ }
            throw;
        }
    }

    /// <summary>Opens a new private file for writing: refuses any name that exists (a file, a link, a pipe).</summary>
    static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream fs;
        try { fs = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path) && !IsLink(path))
        {
            // Our own earlier attempt (same temporary name) that could not be removed: it holds nothing of value.
            File.Delete(path);
            fs = new FileStream(path, options);
        }
        // The umask may have taken bits from the creation mode; the player's own read and write are set explicitly.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return fs;
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> (a file, a link, a pipe, a folder) to a free name beside it,
    /// <c>NAME.bad-&lt;UTC time&gt;</c>, by a rename of the name alone; the new path, or null when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".bad-" + stamp;
        for (int n = 1; Path.Exists(target) || new FileInfo(target).LinkTarget != null; n++)
            target = path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (OperatingSystem.IsLinux()) return Posix.Rename(path, target) == 0 ? target : null;
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Removes the temporary files a killed writer left beside <paramref name="path"/>; never throws.</summary>
    public static void DeleteLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* harmless: it is never read */ }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // A folder we cannot list: the load or the save reports what matters.
        }
    }
}

/// <summary>Folders the game creates are the player's alone (0700), whatever the umask; folders that exist are left as they are.</summary>
public static class PrivateFolder
{
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="dir"/> and any missing parents, each made private.</summary>
    public static void Ensure(string dir)
    {
        dir = Path.GetFullPath(dir);
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        var missing = new Stack<string>();
        for (string? d = dir; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0)
        {
            string d = missing.Pop();
            try { Directory.CreateDirectory(d, Private); }
            catch (IOException) when (Directory.Exists(d)) { continue; } // made by someone else meanwhile
            File.SetUnixFileMode(d, Private);
        }
    }
}
