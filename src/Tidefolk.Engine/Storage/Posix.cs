using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tidefolk.Engine;

/// <summary>
/// The few Linux calls the game's file handling needs and .NET does not give: an open that refuses links and never
/// blocks, the file type and size of an open handle, appends in append mode, and an advisory lock.
/// </summary>
internal static partial class Posix
{
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100,
        O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    /// <summary>O_NOFOLLOW differs between the architectures (arm64 keeps the older numbering).</summary>
    public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    public const int EPERM = 1, ENOENT = 2, EINTR = 4, ENXIO = 6, EAGAIN = 11, EACCES = 13, EEXIST = 17, ENOTDIR = 20,
        EISDIR = 21, ELOOP = 40;
    const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1, STATX_MODE = 0x2, STATX_SIZE = 0x200;
    public const ushort S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000,
        S_IFBLK = 0x6000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000;
    /// <summary>Read and write for the player only.</summary>
    public const int PrivateFileMode = 0x180; // 0600
    const int LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>The statx record (fixed layout on every Linux architecture); type, mode and size are read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatX
    {
        [FieldOffset(0)] public uint mask;
        [FieldOffset(28)] public ushort mode;
        [FieldOffset(40)] public ulong size;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysStatX(int dirfd, string path, int flags, uint mask, out StatX result);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint SysWrite(SafeFileHandle fd, byte* data, nint count);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int SysFtruncate(SafeFileHandle fd, long length);

    [LibraryImport("libc", EntryPoint = "fchmod", SetLastError = true)]
    private static partial int SysFchmod(SafeFileHandle fd, int mode);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysRename(string from, string to);

    /// <summary>rename(2): moves the name itself, whatever it names (a link is moved, never its target).</summary>
    public static int Rename(string from, string to) => SysRename(from, to) == 0 ? 0 : LastError;

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(SafeFileHandle fd, int operation);

    public static int LastError => Marshal.GetLastPInvokeError();
    public static string Message(int err) => Marshal.GetPInvokeErrorMessage(err);

    /// <summary>open(2), retried when a signal interrupts it; the descriptor, or -1 with <see cref="LastError"/>.</summary>
    public static int Open(string path, int flags, int mode = PrivateFileMode)
    {
        int fd;
        do fd = SysOpen(path, flags | O_CLOEXEC | O_NOCTTY, mode);
        while (fd < 0 && LastError == EINTR);
        return fd;
    }

    /// <summary>The file type bits (S_IF…) and size of an open descriptor; a C library without statx reports a regular file.</summary>
    public static (ushort type, long size) Stat(int fd, string pathForErrors)
    {
        try
        {
            if (SysStatX(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_MODE | STATX_SIZE, out var st) != 0 || (st.mask & STATX_TYPE) == 0)
                throw new IOException($"{Message(LastError)} : '{pathForErrors}'");
            return ((ushort)(st.mode & S_IFMT), (st.mask & STATX_SIZE) != 0 ? (long)st.size : 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return (S_IFREG, 0);
        }
    }

    public static (ushort type, long size) Stat(SafeFileHandle handle, string pathForErrors)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try { return Stat((int)handle.DangerousGetHandle(), pathForErrors); }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>What a file of this type is called in a warning.</summary>
    public static string KindName(ushort type) => type switch
    {
        S_IFREG => "a file",
        S_IFDIR => "a folder",
        S_IFIFO => "a named pipe (FIFO)",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        S_IFLNK => "a symbolic link",
        _ => "not a regular file",
    };

    /// <summary>The exception .NET would throw for a failed call on <paramref name="path"/>.</summary>
    public static Exception Error(int err, string path)
    {
        string reason = Message(err);
        return err is EACCES or EPERM
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason}).")
            : new IOException($"{reason} : '{path}'", err);
    }

    /// <summary>Writes all of <paramref name="data"/> (write(2) until done); the bytes written before a failure in <paramref name="written"/>.</summary>
    public static unsafe int Write(SafeFileHandle fd, ReadOnlySpan<byte> data, out int written)
    {
        written = 0;
        fixed (byte* p = data)
        {
            while (written < data.Length)
            {
                nint n = SysWrite(fd, p + written, data.Length - written);
                if (n < 0)
                {
                    int err = LastError;
                    if (err == EINTR) continue;
                    return err;
                }
                if (n == 0) return 28; // ENOSPC: a write that makes no progress
                written += (int)n;
            }
        }
        return 0;
    }

    public static int Truncate(SafeFileHandle fd, long length) => SysFtruncate(fd, length) == 0 ? 0 : LastError;

    public static int MakePrivate(SafeFileHandle fd) => SysFchmod(fd, PrivateFileMode) == 0 ? 0 : LastError;

    /// <summary>Takes an exclusive advisory lock without waiting: 0, EAGAIN when another open file holds it, or the error.</summary>
    public static int TryLockExclusive(SafeFileHandle fd)
    {
        while (true)
        {
            if (SysFlock(fd, LOCK_EX | LOCK_NB) == 0) return 0;
            int err = LastError;
            if (err != EINTR) return err;
        }
    }
}
