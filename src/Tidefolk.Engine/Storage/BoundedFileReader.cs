using Microsoft.Win32.SafeHandles;

namespace Tidefolk.Engine;

/// <summary>What <see cref="BoundedFileReader.TryRead"/> found.</summary>
public enum BoundedReadResult { Ok, Missing, NotRegular, TooLarge, Unreadable }

/// <summary>
/// Reads a small saved file that someone else may have replaced with something hostile: the path is opened
/// without blocking (a FIFO with no writer would hang an ordinary open), anything that is not a regular file
/// (FIFO, device, socket, folder) is refused before a byte is read, and at most <c>limit</c> bytes are ever read,
/// whatever size the file system reports (<c>/dev/zero</c> reports 0 and never ends).
/// </summary>
public static class BoundedFileReader
{
    /// <summary>
    /// Reads the whole file into <paramref name="bytes"/> when it is a regular file of at most <paramref name="limit"/>
    /// bytes. <paramref name="kind"/> names what was found when it is not. Throws IOException/UnauthorizedAccessException
    /// for a file that exists but cannot be opened or read.
    /// </summary>
    public static BoundedReadResult TryRead(string path, long limit, out byte[] bytes, out string kind)
    {
        bytes = [];
        kind = "a file";
        SafeFileHandle handle;
        if (OperatingSystem.IsLinux())
        {
            var opened = OpenNonBlocking(path, out handle, out kind);
            if (opened != BoundedReadResult.Ok) return opened;
        }
        else
        {
            if (Directory.Exists(path)) { kind = "a folder"; return BoundedReadResult.NotRegular; }
            if (!File.Exists(path)) return BoundedReadResult.Missing;
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        using (handle)
        {
            // One byte more than the limit tells "exactly at the limit" from "beyond it"; the reported length is
            // only a hint for the first buffer, never a bound.
            long hinted = 0;
            try { hinted = RandomAccess.GetLength(handle); }
            catch (IOException) { }
            var buffer = new byte[(int)Math.Clamp(hinted + 1, 1, limit + 1)];
            int total = 0;
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > limit) return BoundedReadResult.TooLarge;
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, Math.Max(4096L, (long)buffer.Length * 2)));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > limit) return BoundedReadResult.TooLarge;
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return BoundedReadResult.Ok;
        }
    }

    static BoundedReadResult OpenNonBlocking(string path, out SafeFileHandle handle, out string kind)
    {
        handle = null!;
        kind = "a file";
        int fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK);
        if (fd < 0)
        {
            int err = Posix.LastError;
            if (err is Posix.ENOENT or Posix.ENOTDIR) return BoundedReadResult.Missing;
            throw Posix.Error(err, path);
        }
        ushort type;
        try { type = Posix.Stat(fd, path).type; }
        catch
        {
            Posix.Close(fd);
            throw;
        }
        if (type != Posix.S_IFREG)
        {
            Posix.Close(fd);
            kind = Posix.KindName(type);
            return BoundedReadResult.NotRegular;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        return BoundedReadResult.Ok;
    }

    /// <summary>The largest of the game's small files (settings, scores, an older edition's preferences) that is read.</summary>
    public const long SmallFileLimit = 1 << 20;

    /// <summary>
    /// Reads a file of the game's that may be absent: its bytes, or null when it is missing (silently) or unusable
    /// (one warning naming the file, why it is refused, and <paramref name="consequence"/>, e.g. "it is ignored").
    /// </summary>
    public static byte[]? ReadOrWarn(string path, long limit, string consequence)
    {
        var result = TryReadOrExplain(path, limit, out var bytes, out string? problem);
        if (result == BoundedReadResult.Ok) return bytes;
        if (problem != null) Log.Warning($"\"{Printable(path)}\" is not used ({problem}); {consequence}.");
        return null;
    }

    /// <summary>
    /// <see cref="TryRead"/> that never throws: <paramref name="problem"/> says why a file that exists is refused
    /// (not a regular file, too large, unreadable); null when it was read or is missing.
    /// </summary>
    public static BoundedReadResult TryReadOrExplain(string path, long limit, out byte[] bytes, out string? problem)
    {
        problem = null;
        bytes = [];
        try
        {
            var result = TryRead(path, limit, out bytes, out string kind);
            problem = result switch
            {
                BoundedReadResult.NotRegular => $"it is {kind}, not a regular file",
                BoundedReadResult.TooLarge => $"it is larger than {limit} bytes",
                _ => null,
            };
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = "it cannot be read: " + e.Message.TrimEnd('.');
            return BoundedReadResult.Unreadable;
        }
    }

    /// <summary>A path as it may appear in the log: control characters shown as '?', length capped.</summary>
    internal static string Printable(string path)
    {
        var sb = new System.Text.StringBuilder(Math.Min(path.Length, 200));
        foreach (char c in path)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
