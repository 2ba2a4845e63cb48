using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tidefolk.Engine;

/// <summary>What <see cref="DataFolderLock.TryAcquire"/> found.</summary>
public enum DataFolderLockResult { Acquired, InUse, Failed }

/// <summary>
/// One game uses a data folder at a time: each game keeps its own copy of the saved values and writes it whole, so
/// two at once would undo each other's progress. The lock is an exclusive advisory lock on a file in the folder,
/// held open for the whole run; the system drops it when the process ends, however it ends (a kill included), so a
/// crash never leaves the folder locked. The file holds the id of the process that has it, for the message.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tidefolk.lock";
    const int EROFS = 30;

    readonly SafeFileHandle handle;
    readonly FileStream? fallback;

    DataFolderLock(SafeFileHandle handle, FileStream? fallback) { this.handle = handle; this.fallback = fallback; }

    /// <summary>The lock file's path in <paramref name="dataDir"/>.</summary>
    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// Takes the folder's lock. InUse when another game holds it (<paramref name="reason"/> names its process when
    /// known); Failed with the reason when the lock file cannot be made.
    /// </summary>
    public static DataFolderLockResult TryAcquire(string dataDir, out DataFolderLock? folderLock, out string reason)
    {
        folderLock = null;
        reason = "";
        string path = PathIn(dataDir);
        if (!OperatingSystem.IsLinux()) return AcquireElsewhere(path, out folderLock, out reason);
        for (int attempt = 0; ; attempt++)
        {
            bool writable = true;
            int fd = Posix.Open(path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_NOFOLLOW | Posix.O_NONBLOCK);
            if (fd < 0 && Posix.LastError is Posix.EACCES or Posix.EPERM or EROFS)
            {
                // A folder the player may not write to: a lock file already there still locks (read-only opens may
                // lock); without one, no game can save there, so there is nothing to guard.
                writable = false;
                fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NOFOLLOW | Posix.O_NONBLOCK);
                if (fd < 0 && Posix.LastError == Posix.ENOENT)
                {
                    folderLock = new DataFolderLock(new SafeFileHandle(), null);
                    return DataFolderLockResult.Acquired;
                }
            }
            if (fd < 0)
            {
                int err = Posix.LastError;
                // A link, a pipe or a folder put in the lock file's place is moved aside once; a lock is never taken through it.
                if (err is Posix.ELOOP or Posix.ENXIO or Posix.EISDIR && attempt == 0 && SetAside(path)) continue;
                reason = $"its lock file {FileName} cannot be opened: {Posix.Message(err)}";
                return DataFolderLockResult.Failed;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                if (Posix.Stat(fd, path).type != Posix.S_IFREG)
                {
                    handle.Dispose();
                    if (attempt == 0 && SetAside(path)) continue;
                    reason = $"its lock file {FileName} is not a regular file";
                    return DataFolderLockResult.Failed;
                }
                if (writable) Posix.MakePrivate(handle);
                int locked = Posix.TryLockExclusive(handle);
                if (locked == Posix.EAGAIN)
                {
                    reason = Holder(handle);
                    handle.Dispose();
                    return DataFolderLockResult.InUse;
                }
                if (locked != 0)
                {
                    handle.Dispose();
                    reason = $"its lock file {FileName} cannot be locked: {Posix.Message(locked)}";
                    return DataFolderLockResult.Failed;
                }
                // The process id is for the message of a second launch only: a full disk does not stop the game here.
                try
                {
                    if (writable && Posix.Truncate(handle, 0) == 0)
                        RandomAccess.Write(handle, Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"), 0);
                }
                catch (IOException) { }
            }
            catch (IOException e)
            {
                handle.Dispose();
                reason = $"its lock file {FileName} cannot be used: {e.Message}";
                return DataFolderLockResult.Failed;
            }
            folderLock = new DataFolderLock(handle, null);
            return DataFolderLockResult.Acquired;
        }
    }

    static string Holder(SafeFileHandle handle)
    {
        var text = new byte[32];
        int n;
        try { n = RandomAccess.Read(handle, text, 0); }
        catch (IOException) { n = 0; }
        string pid = Encoding.ASCII.GetString(text, 0, Math.Max(0, n)).Trim();
        return int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? $"another Tidefolk game (process {id.ToString(CultureInfo.InvariantCulture)}) is using it"
            : "another Tidefolk game is using it";
    }

    static bool SetAside(string path) => AtomicFile.SetAside(path) != null;

    /// <summary>Elsewhere a file opened without sharing is the lock (Windows refuses a second open).</summary>
    static DataFolderLockResult AcquireElsewhere(string path, out DataFolderLock? folderLock, out string reason)
    {
        folderLock = null;
        reason = "";
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            folderLock = new DataFolderLock(fs.SafeFileHandle, fs);
            return DataFolderLockResult.Acquired;
        }
        catch (IOException)
        {
            reason = "another Tidefolk game is using it";
            return DataFolderLockResult.InUse;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = e.Message;
            return DataFolderLockResult.Failed;
        }
    }

    /// <summary>Gives the folder back (the system does the same when the process ends).</summary>
    public void Dispose()
    {
        if (fallback != null) fallback.Dispose();
        else handle.Dispose();
    }
}
