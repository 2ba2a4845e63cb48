using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Tidefolk.Game;

/// <summary>
/// The painted pictures kept on disk between launches, so a launch or a mode change reads a picture in a few
/// milliseconds instead of painting it. A picture's file is named by a hash of what it is painted from (its key) and of
/// the painter's build (the game's version and its code), so a new build never shows an older build's pictures.
/// <para>Files are read through the engine's bounded reader and written atomically and privately; a missing, short,
/// damaged or foreign file is simply painted again (and written anew). Pixels come back exactly as painted.</para>
/// </summary>
internal sealed class PictureFiles
{
    /// <summary>The largest picture file read: a little over a full 2048×2048 picture that no run lengths shrank.</summary>
    public const long FileLimit = 2048L * 2048 * 5 + 4096;
    /// <summary>What a picture file's name ends with.</summary>
    public const string Extension = ".pic";
    const ulong Magic = 0x31_43_49_50_44_46_49_54; // "TIFDPIC1", little-endian
    const int MaxSide = 8192;

    readonly string root, folder;
    readonly string build;
    readonly long keepFree;

    /// <summary>Room a picture file leaves free on its disk: the cache never takes the room the saves need.</summary>
    public const long KeepFreeBytes = 256L << 20;
    readonly Lock gate = new();
    Task writes = Task.CompletedTask;

    /// <param name="folder">Where the files are kept (created, private, when the first one is written): a folder of
    /// the build's own inside it, so that <see cref="Sweep"/> can let go of other builds' pictures.</param>
    /// <param name="build">What names the painter's build; pictures of another build are never read.</param>
    /// <param name="keepFree">Bytes the disk keeps free after a file is written; a file that would leave less is not written.</param>
    public PictureFiles(string folder, string? build = null, long keepFree = KeepFreeBytes)
    {
        this.keepFree = keepFree;
        root = Path.GetFullPath(folder);
        this.build = build ?? Build;
        this.folder = Path.Combine(root, Convert.ToHexStringLower(Hash(Encoding.UTF8.GetBytes(this.build)), 0, 8));
    }

    public string Folder => root;

    /// <summary>How old a temporary file must be to be taken for a killed writer's.</summary>
    static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>Removes what other builds and killed writers left: the other builds' folders (a new version paints its
    /// pictures once and the old ones are never read again) and this build's temporary files older than ten minutes.
    /// Never throws; what cannot be removed stays.</summary>
    public void Sweep()
    {
        try
        {
            if (!Directory.Exists(root)) return;
            string mine = Path.GetFileName(folder);
            foreach (var d in Directory.EnumerateDirectories(root))
            {
                string name = Path.GetFileName(d);
                if (name == mine || name.Length != mine.Length || !name.All(char.IsAsciiHexDigitLower)) continue;
                if (new DirectoryInfo(d).LinkTarget != null) continue; // a link is not ours to follow
                try { Directory.Delete(d, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + Extension + AtomicFile.TempMarker + "*"))
            {
                try { if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > LeftoverAge) File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
    }

    /// <summary>The files the game's painters use, or null (paint every time). Set once at start-up.</summary>
    public static PictureFiles? Shared { get; private set; }

    /// <summary>Keeps the game's pictures in <paramref name="folder"/> from now on (null: painted every time).</summary>
    public static void Use(string? folder)
    {
        if (folder == null) { Shared = null; return; }
        if (Shared?.Folder == Path.GetFullPath(folder)) return;
        var files = new PictureFiles(folder);
        Shared = files;
        Task.Run(files.Sweep);
    }

    /// <summary>The picture of <paramref name="key"/> through <see cref="Shared"/>: read when its file is good, else
    /// painted by <paramref name="paint"/> (and its file written in the background).</summary>
    public static Sprite SpriteOf(string key, Func<Sprite> paint) => Shared is { } f ? f.Sprite(key, paint) : paint();

    /// <inheritdoc cref="SpriteOf"/>
    public static Texture TextureOf(string key, Func<Texture> paint) => Shared is { } f ? f.Texture(key, paint) : paint();

    /// <summary>The game's version and its painters' code: both change the pictures' pixels.</summary>
    static string Build { get; } = BuildName();

    static string BuildName()
    {
        var sb = new StringBuilder();
        sb.Append(System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(PictureFiles).Assembly)?.InformationalVersion ?? "0");
        foreach (var type in new[] { typeof(PictureFiles), typeof(Texture) })
        {
            // A deterministic build gives the same code the same module id, and changed code another one.
            // A build without module ids (ahead-of-time compiled) is named by its version, which carries its commit.
            try { sb.Append('|').Append(type.Module.ModuleVersionId.ToString("N")); }
            catch (Exception) { sb.Append("|?"); }
        }
        return sb.ToString();
    }

    /// <summary>See <see cref="SpriteOf"/>.</summary>
    public Sprite Sprite(string key, Func<Sprite> paint)
    {
        string path = PathOf(key, out var id);
        if (TryRead(path, id) is { } read && read.sprite is { } kept) return kept;
        var sprite = paint();
        QueueWrite(path, id, sprite.texture, sprite);
        return sprite;
    }

    /// <summary>See <see cref="TextureOf"/>.</summary>
    public Texture Texture(string key, Func<Texture> paint)
    {
        string path = PathOf(key, out var id);
        if (TryRead(path, id) is { } read && read.sprite == null) return read.texture;
        var texture = paint();
        QueueWrite(path, id, texture, null);
        return texture;
    }

    /// <summary>Waits until every file queued so far is written (or given up).</summary>
    public void WaitForWrites()
    {
        Task w;
        lock (gate) w = writes;
        w.Wait();
    }

    /// <summary>The file of <paramref name="key"/> and the hash that names it (kept inside the file too).</summary>
    public string PathOf(string key, out byte[] id)
    {
        id = Hash(Encoding.UTF8.GetBytes(build + "\n" + key));
        return Path.Combine(folder, Convert.ToHexStringLower(id, 0, 16) + Extension);
    }

    void QueueWrite(string path, byte[] id, Texture texture, Sprite? sprite)
    {
        // The pixels never change once painted, so the file is made from them later, off the painting thread.
        lock (gate) writes = writes.ContinueWith(_ => Write(path, id, texture, sprite), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void Write(string path, byte[] id, Texture texture, Sprite? sprite)
    {
        try
        {
            var bytes = Encode(id, texture, sprite);
            if (FreeBytes(root) - bytes.Length < keepFree) return;
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // A cache folder that cannot be written only means painting again next time.
        }
    }

    /// <summary>Free bytes on the disk that holds <paramref name="dir"/> (or its nearest folder that exists); 0 when unknown.</summary>
    static long FreeBytes(string dir)
    {
        try
        {
            string? at = dir;
            while (at != null && !Directory.Exists(at)) at = Path.GetDirectoryName(at);
            return at == null ? 0 : new DriveInfo(at).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    // ---------------------------------------------------------------- the file

    // Layout, little-endian: magic (8), key hash (32), width, height (4 each), flags (1: repeat, 2: a sprite),
    // pixels per unit, pivot x, pivot y (4 each), texture name, sprite name (length 2 + UTF-8), the pixels as runs
    // (a count n: n >> 1 pixels follow when n is odd, one pixel repeated n >> 1 times when even), and a checksum (8)
    // of everything before it.

    internal static byte[] Encode(byte[] id, Texture texture, Sprite? sprite)
    {
        // Read without unpacking: a packed picture stays packed in the game after its file is written.
        uint[] scratch = [];
        var pixels = texture.ReadPixels(ref scratch);
        var head = new List<byte>(128);
        Span<byte> n = stackalloc byte[8];
        void Put(ReadOnlySpan<byte> b) { foreach (byte x in b) head.Add(x); }
        BinaryPrimitives.WriteUInt64LittleEndian(n, Magic); Put(n);
        Put(id);
        BinaryPrimitives.WriteInt32LittleEndian(n, texture.width); Put(n[..4]);
        BinaryPrimitives.WriteInt32LittleEndian(n, texture.height); Put(n[..4]);
        head.Add((byte)((texture.repeat ? 1 : 0) | (sprite != null ? 2 : 0)));
        BinaryPrimitives.WriteSingleLittleEndian(n, sprite?.pixelsPerUnit ?? 0f); Put(n[..4]);
        BinaryPrimitives.WriteSingleLittleEndian(n, sprite?.pivot.X ?? 0f); Put(n[..4]);
        BinaryPrimitives.WriteSingleLittleEndian(n, sprite?.pivot.Y ?? 0f); Put(n[..4]);
        foreach (var name in new[] { texture.name, sprite?.name ?? "" })
        {
            var b = Encoding.UTF8.GetBytes(name);
            if (b.Length > ushort.MaxValue) b = b[..ushort.MaxValue];
            BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)b.Length); Put(n[..2]);
            Put(b);
        }
        // Measured first, so the file's bytes are allocated once at their size.
        var runs = new byte[head.Count + Runs(pixels, null) + 8];
        head.CopyTo(runs);
        int at = head.Count + Runs(pixels, runs.AsSpan(head.Count));
        BinaryPrimitives.WriteUInt64LittleEndian(runs.AsSpan(at), Checksum(runs.AsSpan(0, at)));
        return runs;
    }

    /// <summary>Writes the pixels as runs into <paramref name="to"/> (or only measures them when it is empty); the bytes taken.</summary>
    static int Runs(ReadOnlySpan<uint> pixels, Span<byte> to)
    {
        bool write = to.Length > 0;
        int at = 0, i = 0;
        while (i < pixels.Length)
        {
            int same = 1;
            while (i + same < pixels.Length && pixels[i + same] == pixels[i] && same < 1 << 28) same++;
            if (same >= 3)
            {
                at = PutCount(to, at, (uint)same << 1, write);
                if (write) BinaryPrimitives.WriteUInt32LittleEndian(to[at..], pixels[i]);
                at += 4;
                i += same;
                continue;
            }
            // Pixels that do not repeat go as they are, up to the next run of three.
            int start = i;
            while (i < pixels.Length && i - start < 1 << 28
                   && !(i + 2 < pixels.Length && pixels[i] == pixels[i + 1] && pixels[i] == pixels[i + 2])) i++;
            at = PutCount(to, at, ((uint)(i - start) << 1) | 1, write);
            if (write) MemoryMarshal.AsBytes(pixels.Slice(start, i - start)).CopyTo(to[at..]);
            at += (i - start) * 4;
        }
        return at;
    }

    static int PutCount(Span<byte> to, int at, uint n, bool write)
    {
        while (n >= 0x80)
        {
            if (write) to[at] = (byte)(n | 0x80);
            at++;
            n >>= 7;
        }
        if (write) to[at] = (byte)n;
        return at + 1;
    }

    /// <summary>The picture in <paramref name="path"/>, or null when it is missing, not ours, of another key or damaged.</summary>
    internal static (Texture texture, Sprite? sprite)? TryRead(string path, byte[] id)
    {
        if (BoundedFileReader.TryReadOrExplain(path, FileLimit, out var bytes, out _) != BoundedReadResult.Ok) return null;
        return Decode(bytes, id);
    }

    internal static (Texture texture, Sprite? sprite)? Decode(byte[] bytes, byte[] id)
    {
        if (!BitConverter.IsLittleEndian) return null; // pixels are kept as a little-endian machine holds them
        ReadOnlySpan<byte> b = bytes;
        const int fixedHead = 8 + 32 + 4 + 4 + 1 + 12;
        if (b.Length < fixedHead + 4 + 8) return null;
        if (BinaryPrimitives.ReadUInt64LittleEndian(b) != Magic || !b.Slice(8, 32).SequenceEqual(id)) return null;
        if (BinaryPrimitives.ReadUInt64LittleEndian(b[^8..]) != Checksum(b[..^8])) return null;
        int width = BinaryPrimitives.ReadInt32LittleEndian(b[40..]), height = BinaryPrimitives.ReadInt32LittleEndian(b[44..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
        byte flags = b[48];
        float ppu = BinaryPrimitives.ReadSingleLittleEndian(b[49..]);
        var pivot = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[53..]), BinaryPrimitives.ReadSingleLittleEndian(b[57..]));
        int at = fixedHead;
        string? textureName = Name(b, ref at), spriteName = Name(b, ref at);
        if (textureName == null || spriteName == null) return null;
        // Decoded into a rented buffer and held packed, as a painted picture is.
        var rented = System.Buffers.ArrayPool<uint>.Shared.Rent(width * height);
        try
        {
            var texture = DecodeRuns(b, at, rented.AsSpan(0, width * height), textureName, width, height);
            if (texture == null) return null;
            texture.repeat = (flags & 1) != 0;
            return (texture, (flags & 2) != 0 ? new Sprite(texture, ppu, pivot, spriteName) : null);
        }
        finally { System.Buffers.ArrayPool<uint>.Shared.Return(rented); }
    }

    static Texture? DecodeRuns(ReadOnlySpan<byte> b, int at, Span<uint> pixels, string textureName, int width, int height)
    {
        var body = b[..^8];
        int i = 0;
        while (i < pixels.Length)
        {
            uint n = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (at >= body.Length || shift > 28) return null;
                byte x = body[at++];
                n |= (uint)(x & 0x7F) << shift;
                if (x < 0x80) break;
            }
            int count = (int)(n >> 1);
            if (count == 0 || count > pixels.Length - i) return null;
            if ((n & 1) == 0)
            {
                if (at + 4 > body.Length) return null;
                pixels.Slice(i, count).Fill(BinaryPrimitives.ReadUInt32LittleEndian(body[at..]));
                at += 4;
            }
            else
            {
                if (at + count * 4 > body.Length) return null;
                body.Slice(at, count * 4).CopyTo(MemoryMarshal.AsBytes(pixels.Slice(i, count)));
                at += count * 4;
            }
            i += count;
        }
        if (at != body.Length) return null;
        return Tidefolk.Engine.Texture.Pack(textureName, width, height, pixels);
    }

    static string? Name(ReadOnlySpan<byte> b, ref int at)
    {
        if (at + 2 > b.Length) return null;
        int len = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
        at += 2;
        if (at + len > b.Length - 8) return null;
        string s = Encoding.UTF8.GetString(b.Slice(at, len));
        at += len;
        return s;
    }

    /// <summary>A 256-bit hash of a picture's key and build: four differently seeded 64-bit lanes, each mixed to the
    /// end. Not a cryptographic hash (the folder is the player's own, nobody forges its files); starting the system's
    /// cryptography for it cost a launch tens of milliseconds.</summary>
    internal static byte[] Hash(ReadOnlySpan<byte> data)
    {
        var id = new byte[32];
        for (int lane = 0; lane < 4; lane++)
        {
            ulong h = 0xCBF29CE484222325UL + (ulong)lane * 0x9E3779B97F4A7C15UL;
            foreach (byte b in data) h = (h ^ b) * 0x100000001B3UL;
            h ^= (ulong)data.Length;
            // splitmix64's finish: every input bit reaches every output bit.
            h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
            h ^= h >> 31;
            BinaryPrimitives.WriteUInt64LittleEndian(id.AsSpan(lane * 8), h);
        }
        return id;
    }

    /// <summary>A 64-bit checksum of the file (damage on disk or a torn copy), eight bytes at a time.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> b)
    {
        ulong h = 0xCBF29CE484222325UL ^ (ulong)b.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(b);
        foreach (ulong w in words) h = (h ^ w) * 0x100000001B3UL + (h >> 29);
        for (int i = words.Length * 8; i < b.Length; i++) h = (h ^ b[i]) * 0x100000001B3UL;
        return h ^ (h >> 31);
    }
}
