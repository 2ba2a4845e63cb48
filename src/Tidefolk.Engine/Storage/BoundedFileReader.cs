using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tidefolk.Engine;

/// <summary>What <see cref="BoundedFileReader.TryRead"/> found.</summary>
public enum BoundedReadResult { Ok, Missing, NotRegular, TooLarge }

/// <summary>
/// Reads a small saved file that someone else may have replaced with something hostile: the path is opened
/// without blocking (a FIFO with no writer would hang an ordinary open), anything that is not a regular file
/// (FIFO, device, socket, folder) is refused before a byte is read, and at most <c>limit</c> bytes are ever read,
/// whatever size the file system reports (<c>/dev/zero</c> reports 0 and never ends).
/// </summary>
public static partial class BoundedFileReader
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

    const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000; // the same on x86-64 and arm64 Linux
    const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
    const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1, EINTR = 4;
    const ushort S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    /// <summary>The statx record (fixed layout on every Linux architecture); only the file type is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatX
    {
        [FieldOffset(0)] public uint mask;
        [FieldOffset(28)] public ushort mode;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysStatX(int dirfd, string path, int flags, uint mask, out StatX result);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int SysClose(int fd);

    static BoundedReadResult OpenNonBlocking(string path, out SafeFileHandle handle, out string kind)
    {
        handle = null!;
        kind = "a file";
        int fd;
        do fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err is ENOENT or ENOTDIR) return BoundedReadResult.Missing;
            string reason = Marshal.GetPInvokeErrorMessage(err);
            if (err is EACCES or EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason}).");
            throw new IOException($"{reason} : '{path}'");
        }
        ushort type;
        try
        {
            if (SysStatX(fd, "", AT_EMPTY_PATH, STATX_TYPE, out var st) != 0 || (st.mask & STATX_TYPE) == 0)
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())} : '{path}'");
            type = (ushort)(st.mode & S_IFMT);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            type = S_IFREG; // an old C library without statx: the size cap still bounds what is read
        }
        catch
        {
            SysClose(fd);
            throw;
        }
        if (type != S_IFREG)
        {
            SysClose(fd);
            kind = type switch
            {
                S_IFDIR => "a folder",
                S_IFIFO => "a named pipe (FIFO)",
                S_IFCHR => "a character device",
                S_IFBLK => "a block device",
                S_IFSOCK => "a socket",
                _ => "not a regular file",
            };
            return BoundedReadResult.NotRegular;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        return BoundedReadResult.Ok;
    }
}
