using System.Buffers;
using System.Text;
using System.Text.Json;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Appends one JSON object a line to a local file: the offline record of the outside services.
/// <para>Each record reaches the file whole or not at all: it is appended in append mode with one call (so other
/// writers' records are never overwritten), and a write that fails part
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
            if (!string.IsNullOrEmpty(dir)) PrivateFolder.Ensure(dir);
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

    /// <summary>One append at a time in this process: a writer's first append mends a torn last line, and beside another
    /// writer's append in flight it would take that record for torn. Other processes are kept out by the data folder's lock.</summary>
    static readonly Lock appendGate = new();

    void WriteRecord(ReadOnlySpan<byte> record)
    {
        lock (appendGate) WriteRecordAlone(record);
    }

    void WriteRecordAlone(ReadOnlySpan<byte> record)
    {
        var fs = Open();
        if (fs == null) return;
        try
        {
            if (!tailChecked)
            {
                DropTornTail(fs);
                tailChecked = true;
            }
            if (fs.Length > 0 && fs.Length + record.Length > MaxBytes)
            {
                fs.Dispose();
                File.Move(path!, OldPath!, overwrite: true); // a rename: a link at the old name is replaced, not written through
                fs = Open();
                if (fs == null) return;
            }
            fs.Append(record);
        }
        finally
        {
            fs?.Dispose();
        }
    }

    /// <summary>The file opened in append mode; anything but a regular file at its name (a link, a pipe, a folder) is
    /// renamed aside once, with a warning, and a new file begins. Null when even that fails (warned once).</summary>
    AppendOnlyFile? Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            if (AppendOnlyFile.TryOpen(path!, out var file, out string kind) == AppendOpenResult.Ok) return file;
            string name = System.IO.Path.GetFileName(path!);
            string? aside = attempt == 0 ? AtomicFile.SetAside(path!) : null;
            bool moved = aside != null;
            if (!warned)
                Log.Warning(moved
                    ? $"{name} was {kind}, not a regular file: kept it as {System.IO.Path.GetFileName(aside)}; new records go to a new {name}."
                    : $"{name} is {kind}, not a regular file: nothing is written through it; records are kept in memory only.");
            warned = true;
            if (!moved) return null;
        }
    }

    /// <summary>Removes a last line without its newline: a record a crash cut off part way.</summary>
    static void DropTornTail(AppendOnlyFile fs)
    {
        long length = fs.Length;
        if (length == 0) return;
        Span<byte> last = stackalloc byte[1];
        if (fs.ReadAt(length - 1, last) == 1 && last[0] == '\n') return;
        int scan = (int)Math.Min(length, TailScanBytes);
        var tail = new byte[scan];
        int got = fs.ReadAt(length - scan, tail);
        int lastNewline = got > 0 ? Array.LastIndexOf(tail, (byte)'\n', got - 1) : -1;
        if (lastNewline >= 0 || scan == length)
        {
            fs.Truncate(length - scan + lastNewline + 1);
            return;
        }
        // A last line longer than anything we write: not ours to cut; ours start on a new line after it.
        fs.Append("\n"u8);
    }
}
