using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tidefolk.Engine;

/// <summary>
/// A run's course as data: the game's version and the platform that played it, the seed, the saved preferences
/// at launch, free-form notes (<see cref="Meta"/>) and the frames (<see cref="TapeFrame"/>). The file is
/// "TIDETAPE", a format number, a JSON header, the frames deflated, and a SHA-256 of everything before it;
/// a file that fails any check is refused whole, never played in part.
/// </summary>
public sealed class RunTape
{
    /// <summary>The file format this build writes and reads.</summary>
    public const ushort FormatVersion = 1;
    /// <summary>Caps that keep a hostile file from costing more than a long game's tape.</summary>
    public const int MaxFileBytes = 16 << 20, MaxHeaderBytes = 1 << 20, MaxFrames = 4_000_000, MaxRawBytes = 64 << 20;
    static ReadOnlySpan<byte> Magic => "TIDETAPE"u8;

    public string GameVersion { get; init; } = "";
    public string Platform { get; init; } = "";
    public int Seed { get; init; }
    public IReadOnlyDictionary<string, PrefValue> StartPrefs { get; init; } = new Dictionary<string, PrefValue>();
    public Dictionary<string, string> Meta { get; init; } = new();
    public int FrameCount { get; init; }
    /// <summary>The frames as <see cref="TapeCoder"/> writes them.</summary>
    public ReadOnlyMemory<byte> FrameBytes { get; init; }

    /// <summary>The frames in order, decoded as they are walked.</summary>
    public TapeCursor Frames() => new(FrameBytes, FrameCount);

    /// <summary>The whole file.</summary>
    public byte[] Serialize()
    {
        var header = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(header))
        {
            json.WriteStartObject();
            json.WriteString("game", GameVersion);
            json.WriteString("platform", Platform);
            json.WriteNumber("seed", Seed);
            json.WriteNumber("frames", FrameCount);
            json.WriteNumber("rawBytes", FrameBytes.Length);
            json.WriteStartObject("prefs");
            foreach (var kv in StartPrefs.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                json.WriteStartArray(kv.Key);
                switch (kv.Value.Kind)
                {
                    case PrefKind.Int: json.WriteStringValue("i"); json.WriteNumberValue(kv.Value.Int); break;
                    // Floats keep their bits: a preference read back must be the very same float.
                    case PrefKind.Float: json.WriteStringValue("f"); json.WriteNumberValue(BitConverter.SingleToInt32Bits((float)kv.Value.Float)); break;
                    default: json.WriteStringValue("s"); json.WriteStringValue(kv.Value.Text ?? ""); break;
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteStartObject("meta");
            foreach (var kv in Meta.OrderBy(k => k.Key, StringComparer.Ordinal)) json.WriteString(kv.Key, kv.Value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(FrameBytes.Span);

        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> num = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(num, FormatVersion); file.Write(num[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(num, header.WrittenCount); file.Write(num);
        file.Write(header.WrittenSpan);
        BinaryPrimitives.WriteInt32LittleEndian(num, (int)body.Length); file.Write(num);
        body.Position = 0; body.CopyTo(file);
        file.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>Reads a tape file; on any fault returns null and one line saying what is wrong.</summary>
    public static RunTape? TryParse(ReadOnlySpan<byte> file, out string error)
    {
        error = "";
        int fixedPart = Magic.Length + 2 + 4 + 4 + SHA256.HashSizeInBytes;
        if (file.Length > MaxFileBytes) { error = $"it is larger than {MaxFileBytes >> 20} MB"; return null; }
        if (file.Length < fixedPart || !file.StartsWith(Magic)) { error = "it is not a Tidefolk recording"; return null; }
        int at = Magic.Length;
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[at..]); at += 2;
        if (format != FormatVersion) { error = $"it has recording format {format}, this game reads format {FormatVersion}"; return null; }
        var content = file[..^SHA256.HashSizeInBytes];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(content, hash);
        if (!hash.SequenceEqual(file[^SHA256.HashSizeInBytes..])) { error = "it is damaged (its checksum does not match)"; return null; }
        return ParseChecked(content, at, out error);
    }

    /// <summary>The part of <see cref="TryParse"/> after the checksum: also what the reader's fuzz tests drive with
    /// content whose checksum they cannot fake.</summary>
    internal static RunTape? ParseChecked(ReadOnlySpan<byte> content, int at, out string error)
    {
        error = "it is damaged";
        if (content.Length - at < 4) return null;
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(content[at..]); at += 4;
        if (headerLength < 2 || headerLength > MaxHeaderBytes || headerLength > content.Length - at - 4) return null;
        var headerBytes = content.Slice(at, headerLength); at += headerLength;
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(content[at..]); at += 4;
        if (bodyLength < 0 || bodyLength != content.Length - at) return null;
        var body = content.Slice(at, bodyLength);

        string game, platform;
        int seed, frames, rawBytes;
        var prefs = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(headerBytes, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            game = root.GetProperty("game").GetString() ?? "";
            platform = root.GetProperty("platform").GetString() ?? "";
            seed = root.GetProperty("seed").GetInt32();
            frames = root.GetProperty("frames").GetInt32();
            rawBytes = root.GetProperty("rawBytes").GetInt32();
            foreach (var p in root.GetProperty("prefs").EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) return null;
                string kind = p.Value[0].GetString() ?? "";
                var v = p.Value[1];
                prefs[p.Name] = kind switch
                {
                    "i" => new PrefValue(PrefKind.Int, v.GetInt64(), 0, null),
                    "f" => PrefValue.Of(BitConverter.Int32BitsToSingle(v.GetInt32())),
                    "s" => PrefValue.Of(v.GetString() ?? throw new FormatException()),
                    _ => throw new FormatException(),
                };
            }
            foreach (var p in root.GetProperty("meta").EnumerateObject()) meta[p.Name] = p.Value.GetString() ?? throw new FormatException();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            return null;
        }
        if (frames < 0 || frames > MaxFrames || rawBytes < frames || rawBytes > MaxRawBytes || rawBytes > frames * TapeCoder.MaxFrameBytes) return null;

        var raw = new byte[rawBytes];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(body.ToArray(), writable: false), CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = inflate.Read(raw, got, raw.Length - got);
                if (n <= 0) return null;
                got += n;
            }
            if (inflate.ReadByte() >= 0) return null; // more frames than the header says
        }
        catch (InvalidDataException) { return null; }

        // Every frame must decode and the bytes must end with the last one.
        var cursor = new TapeCursor(raw, frames);
        while (cursor.MoveNext()) { }
        if (!cursor.Valid || cursor.Offset != raw.Length) return null;
        error = "";
        return new RunTape { GameVersion = game, Platform = platform, Seed = seed, StartPrefs = prefs, Meta = meta, FrameCount = frames, FrameBytes = raw };
    }

    /// <summary>Reads and checks a tape file through the hardened reader.</summary>
    public static RunTape? TryLoad(string path, out string error)
    {
        BoundedReadResult read;
        byte[] bytes;
        string kind;
        try { read = BoundedFileReader.TryRead(path, MaxFileBytes, out bytes, out kind); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"it cannot be read ({e.Message.TrimEnd('.')})";
            return null;
        }
        switch (read)
        {
            case BoundedReadResult.Missing: error = "there is no such file"; return null;
            case BoundedReadResult.NotRegular: error = $"it is {kind}, not a file"; return null;
            case BoundedReadResult.TooLarge: error = $"it is larger than {MaxFileBytes >> 20} MB"; return null;
        }
        return TryParse(bytes, out error);
    }

    /// <summary>The first <paramref name="frames"/> frames of this tape, with its header and <paramref name="meta"/>.</summary>
    public RunTape Prefix(int frames, int byteLength, Dictionary<string, string> meta) => new()
    {
        GameVersion = GameVersion,
        Platform = Platform,
        Seed = Seed,
        StartPrefs = StartPrefs,
        Meta = meta,
        FrameCount = frames,
        FrameBytes = FrameBytes[..byteLength],
    };

    /// <summary>What this build writes into <see cref="GameVersion"/>: its informational version (with its source revision).</summary>
    public static string CurrentGameVersion { get; set; } =
        System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(RunTape).Assembly)?.InformationalVersion ?? "0";

    /// <summary>The platform a tape is played on: the OS and the processor.</summary>
    public static string CurrentPlatform => $"{(OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux" : "other")}-{System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";

    /// <summary>Why this build will not play <paramref name="tape"/> (another version of the game), or null.</summary>
    public static string? Incompatibility(RunTape tape) =>
        tape.GameVersion != CurrentGameVersion ? $"it was made by version {Printable(tape.GameVersion)} of the game, this is {CurrentGameVersion}" : null;

    /// <summary>A caveat when <paramref name="tape"/> was played on another system, or null: the course is the same bits
    /// there only where its C runtime's cosine, sine and arc tangent (which the physics library calls) agree with this
    /// one's, which is almost always but not guaranteed (docs/determinism.md).</summary>
    public static string? ForeignPlatform(RunTape tape) =>
        tape.Platform == CurrentPlatform ? null
        : $"the recording was played on {Printable(tape.Platform)}, this is {CurrentPlatform}: it replays exactly only where the two systems' trigonometry agrees (almost always, not guaranteed)";

    static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 64));
        foreach (char c in s.AsSpan(0, Math.Min(s.Length, 64))) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}

/// <summary>Walks a tape's frames, decoding each over the one before.</summary>
public struct TapeCursor
{
    readonly ReadOnlyMemory<byte> bytes;
    readonly int count;
    int index, offset;
    TapeFrame frame;

    public TapeCursor(ReadOnlyMemory<byte> bytes, int count)
    {
        this.bytes = bytes; this.count = count;
        index = 0; offset = 0; frame = TapeCoder.Origin; Valid = true;
    }

    public readonly TapeFrame Current => frame;
    /// <summary>Frames read so far.</summary>
    public readonly int Index => index;
    public readonly int Count => count;
    public readonly int Offset => offset;
    /// <summary>False once a frame failed to decode.</summary>
    public bool Valid { get; private set; }

    public bool MoveNext()
    {
        if (!Valid || index >= count) return false;
        if (!TapeCoder.TryDecode(bytes.Span, ref offset, ref frame)) { Valid = false; return false; }
        index++;
        return true;
    }
}
