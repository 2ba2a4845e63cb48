using Microsoft.Win32.SafeHandles;

namespace Tidefolk.Engine;

/// <summary>What <see cref="AppendOnlyFile.TryOpen"/> found at the path.</summary>
public enum AppendOpenResult { Ok, NotRegular }

/// <summary>
/// A record file opened in append mode: every write lands at the end of the file as one piece, so writers in
/// several processes neither overwrite nor interleave each other's records. The open refuses a link, a pipe, a
/// device or a folder at the name (nothing is written through them), and a file it creates is the player's alone.
/// </summary>
public sealed class AppendOnlyFile : IDisposable
{
    readonly SafeFileHandle handle;
    readonly FileStream? fallback;
    readonly string path;

    AppendOnlyFile(string path, SafeFileHandle handle, FileStream? fallback)
    {
        this.path = path;
        this.handle = handle;
        this.fallback = fallback;
    }

    /// <summary>
    /// Opens (creating if needed) <paramref name="path"/> for appending. NotRegular, with <paramref name="kind"/>
    /// naming what is there, when the name holds anything but a regular file. Throws IOException or
    /// UnauthorizedAccessException when it cannot be opened.
    /// </summary>
    public static AppendOpenResult TryOpen(string path, out AppendOnlyFile? file, out string kind)
    {
        file = null;
        kind = "a file";
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) { kind = "a folder"; return AppendOpenResult.NotRegular; }
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            file = new AppendOnlyFile(path, fs.SafeFileHandle, fs);
            return AppendOpenResult.Ok;
        }
        int flags = Posix.O_RDWR | Posix.O_APPEND | Posix.O_NOFOLLOW | Posix.O_NONBLOCK;
        bool created = true;
        int fd = Posix.Open(path, flags | Posix.O_CREAT | Posix.O_EXCL);
        if (fd < 0 && Posix.LastError == Posix.EEXIST)
        {
            created = false;
            fd = Posix.Open(path, flags);
        }
        if (fd < 0)
        {
            int err = Posix.LastError;
            // A link (refused by O_NOFOLLOW), a pipe with no reader, or a folder.
            if (err is Posix.ELOOP or Posix.ENXIO or Posix.EISDIR)
            {
                kind = err switch { Posix.ELOOP => "a symbolic link", Posix.ENXIO => "a named pipe (FIFO)", _ => "a folder" };
                return AppendOpenResult.NotRegular;
            }
            throw Posix.Error(err, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (type, _) = Posix.Stat(fd, path);
            if (type != Posix.S_IFREG)
            {
                kind = Posix.KindName(type);
                handle.Dispose();
                return AppendOpenResult.NotRegular;
            }
            if (created && Posix.MakePrivate(handle) is int err and not 0) throw Posix.Error(err, path);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        file = new AppendOnlyFile(path, handle, null);
        return AppendOpenResult.Ok;
    }

    /// <summary>The file's size now.</summary>
    public long Length => fallback?.Length ?? Posix.Stat(handle, path).size;

    /// <summary>Reads up to <paramref name="buffer"/>'s length from <paramref name="offset"/>; the bytes read.</summary>
    public int ReadAt(long offset, Span<byte> buffer)
    {
        if (fallback != null)
        {
            fallback.Seek(offset, SeekOrigin.Begin);
            return fallback.Read(buffer);
        }
        return RandomAccess.Read(handle, buffer, offset);
    }

    /// <summary>Cuts the file to <paramref name="length"/> bytes.</summary>
    public void Truncate(long length)
    {
        if (fallback != null) { fallback.SetLength(length); return; }
        if (Posix.Truncate(handle, length) is int err and not 0) throw Posix.Error(err, path);
    }

    /// <summary>
    /// Appends <paramref name="record"/> with one write. A write that fails part way (a full disk) is cut back when
    /// the file still ends with its part, so no half record stays; then the error is thrown.
    /// </summary>
    public void Append(ReadOnlySpan<byte> record)
    {
        if (fallback != null)
        {
            long start = fallback.Seek(0, SeekOrigin.End);
            try { fallback.Write(record); fallback.Flush(); }
            catch (IOException)
            {
                try { fallback.SetLength(start); } catch (IOException) { }
                throw;
            }
            return;
        }
        int err = Posix.Write(handle, record, out int written);
        if (err == 0) return;
        if (written > 0)
        {
            // Only this writer's own tail is cut: the file must end exactly where its partial write ended.
            try
            {
                long end = Posix.Stat(handle, path).size;
                long start = end - written;
                var tail = new byte[written];
                if (start >= 0 && ReadAt(start, tail) == written && record[..written].SequenceEqual(tail)) Posix.Truncate(handle, start);
            }
            catch (IOException) { } // the next open finds the torn line and removes it
        }
        throw Posix.Error(err, path);
    }

    public void Dispose()
    {
        if (fallback != null) fallback.Dispose();
        else handle.Dispose();
    }
}
