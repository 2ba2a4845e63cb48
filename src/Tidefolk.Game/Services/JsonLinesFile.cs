using System.Buffers;
using System.Text;
using System.Text.Json;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Appends one JSON object a line to a local file: the offline record of the outside services.
/// <para>Each record reaches the file whole or not at all: it is written with one call, and a write that fails part
/// way (a full disk) is cut back to where it began. A record cut off by a crash or a kill is found when the file is
/// next opened and removed, so later records always start on a line of their own. The file is bounded: past
/// <see cref="MaxBytes"/> it is renamed to "&lt;name&gt;.1" (replacing the older one) and a new file begins.
/// Only the last <see cref="KeptLines"/> records stay in memory.</para>
/// A write that fails (full disk, read-only folder) is reported once and never stops the game.
/// </summary>
public sealed class JsonLinesFile
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;
    /// <summary>Records kept in memory for <see cref="Lines"/>.</summary>
    public const int KeptLines = 256;
    /// <summary>How far back from the end a torn last line is looked for.</summary>
    const int TailScanBytes = 64 * 1024;

    readonly string? path;
    /// <summary>The last records as written (UTF-8, no newline), one after another in a ring of bytes made at the first
    /// record; <see cref="keptAt"/> and <see cref="keptLength"/> place them, oldest at <see cref="keptStart"/>. A run
    /// that keeps writing records overwrites the oldest and makes nothing new.</summary>
    byte[] ring = Array.Empty<byte>();
    int ringHead;
    readonly int[] keptAt = new int[KeptLines];
    readonly int[] keptLength = new int[KeptLines];
    int keptStart, keptCount;
    /// <summary>Room for <see cref="KeptLines"/> records of the usual size; a longer run of long records keeps fewer.</summary>
    const int RingBytes = KeptLines * 256;
    readonly ArrayBufferWriter<byte> buffer = new(256);
    Utf8JsonWriter? writer;
    bool warned;
    /// <summary>The end of the file was checked for a torn record (once per run, before the first append).</summary>
    bool tailChecked;

    public JsonLinesFile(string? path, long maxBytes = DefaultMaxBytes)
    {
        this.path = path == null ? null : System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>The file, or null when the record is kept in memory only.</summary>
    public string? Path => path;

    /// <summary>The rotated older file.</summary>
    public string? OldPath => path == null ? null : path + ".1";

    public long MaxBytes { get; }

    /// <summary>The last records written in this run, oldest first (also when there is no file); read as new strings.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            var lines = new List<string>(keptCount);
            for (int i = 0; i < keptCount; i++)
            {
                int slot = (keptStart + i) % KeptLines;
                lines.Add(Encoding.UTF8.GetString(ring, keptAt[slot], keptLength[slot]));
            }
            return lines;
        }
    }

    public void Append(Action<Utf8JsonWriter> writeFields) => Append(writeFields, static (w, write) => write(w));

    /// <summary>Appends one record whose fields <paramref name="writeFields"/> writes from <paramref name="state"/>:
    /// with a static callback, a record costs no allocation once the buffers have grown (a file's write aside).</summary>
    public void Append<TState>(TState state, Action<Utf8JsonWriter, TState> writeFields)
    {
        buffer.Clear();
        var w = writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("time", DateTime.UtcNow);
        writeFields(w, state);
        w.WriteEndObject();
        w.Flush();
        Keep(buffer.WrittenSpan);
        if (path == null) return;
        buffer.Write("\n"u8);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            WriteRecord(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            if (!warned) Log.Warning($"Could not write {System.IO.Path.GetFileName(path)}: {e.Message}");
            warned = true;
            tailChecked = false; // if cutting back failed too, the next append removes what is left
        }
    }

    void Keep(ReadOnlySpan<byte> record)
    {
        if (ring.Length < record.Length)
        {
            // The first record, or one longer than all the room: what was kept before goes.
            ring = new byte[Math.Max(RingBytes, record.Length)];
            keptStart = keptCount = ringHead = 0;
        }
        int at = ringHead, end = at + record.Length;
        bool wrapped = end > ring.Length;
        if (wrapped) { at = 0; end = record.Length; }
        // The oldest records lie just past the head: those the new one covers go, and on a wrap, all past the head too.
        while (keptCount > 0)
        {
            int a = keptAt[keptStart], b = a + keptLength[keptStart];
            bool covered = a < end && at < b;
            if (keptCount < KeptLines && !covered && !(wrapped && a >= ringHead)) break;
            keptStart = (keptStart + 1) % KeptLines;
            keptCount--;
        }
        int slot = (keptStart + keptCount++) % KeptLines;
        record.CopyTo(ring.AsSpan(at));
        keptAt[slot] = at;
        keptLength[slot] = record.Length;
        ringHead = end;
    }

    void WriteRecord(ReadOnlySpan<byte> record)
    {
        using var fs = new FileStream(path!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        if (!tailChecked)
        {
            DropTornTail(fs);
            tailChecked = true;
        }
        if (fs.Length > 0 && fs.Length + record.Length > MaxBytes)
        {
            fs.Dispose();
            File.Move(path!, OldPath!, overwrite: true);
            using var fresh = new FileStream(path!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            Write(fresh, record);
            return;
        }
        Write(fs, record);
    }

    /// <summary>One write at the end; when it fails part way, the file is cut back so no partial record stays.</summary>
    static void Write(FileStream fs, ReadOnlySpan<byte> record)
    {
        long start = fs.Seek(0, SeekOrigin.End);
        try
        {
            fs.Write(record);
            fs.Flush();
        }
        catch (IOException)
        {
            try { fs.SetLength(start); }
            catch (IOException) { } // the next run's open finds the torn line and removes it
            throw;
        }
    }

    /// <summary>Removes a last line without its newline: a record a crash cut off part way.</summary>
    static void DropTornTail(FileStream fs)
    {
        long length = fs.Length;
        if (length == 0) return;
        fs.Seek(-1, SeekOrigin.End);
        if (fs.ReadByte() == '\n') return;
        int scan = (int)Math.Min(length, TailScanBytes);
        var tail = new byte[scan];
        fs.Seek(length - scan, SeekOrigin.Begin);
        fs.ReadExactly(tail);
        int lastNewline = Array.LastIndexOf(tail, (byte)'\n');
        if (lastNewline >= 0 || scan == length)
        {
            fs.SetLength(length - scan + lastNewline + 1);
            return;
        }
        // A last line longer than anything we write: not ours to cut; ours start on a new line after it.
        fs.Seek(0, SeekOrigin.End);
        fs.WriteByte((byte)'\n');
    }
}
