using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Tidefolk.Engine;

/// <summary>
/// An image as CPU pixels (RGBA, row 0 at the top); the window host uploads it on first draw. A painted picture is
/// kept packed (<see cref="Pack"/>: deflated, a tenth of its size or less), since nothing but an upload reads it: the
/// host reads it through <see cref="ReadPixels"/>, and <see cref="pixels"/> unpacks it for good.
/// </summary>
public sealed class Texture
{
    uint[]? raw;
    byte[]? packed;

    public Texture(string name, int width, int height, uint[]? pixels = null)
    {
        CheckSize(width, height);
        this.name = name; this.width = width; this.height = height;
        raw = pixels ?? new uint[width * height];
        if (raw.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
    }

    Texture(string name, int width, int height, byte[] packed)
    {
        this.name = name; this.width = width; this.height = height;
        this.packed = packed;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
    }

    /// <summary>A texture of these pixels (width × height of them), kept packed; the span is not held.</summary>
    public static Texture Pack(string name, int width, int height, ReadOnlySpan<uint> pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        // One buffer a painting thread: it grows to the largest packed picture and is copied out at the exact size.
        var buffer = packBuffer ??= new MemoryStream();
        buffer.SetLength(0);
        using (var z = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) z.Write(MemoryMarshal.AsBytes(pixels));
        return new Texture(name, width, height, buffer.ToArray());
    }

    [ThreadStatic] static MemoryStream? packBuffer;

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA32 little-endian: r in the low byte; edit them, then <see cref="MarkChanged"/>. A packed texture is
    /// unpacked by this read and stays so (a host reads through <see cref="ReadPixels"/> instead).</summary>
    public uint[] pixels
    {
        get
        {
            if (raw != null) return raw;
            var px = new uint[width * height];
            Unpack(px);
            raw = px;
            packed = null;
            return px;
        }
    }

    /// <summary>Whether the pixels are held packed.</summary>
    public bool isPacked => raw == null;

    /// <summary>The bytes the pixels take while held.</summary>
    public int heldBytes => raw != null ? raw.Length * sizeof(uint) : packed!.Length;

    /// <summary>The pixels, leaving a packed texture packed: its own array, or <paramref name="scratch"/> (grown when
    /// short) with the pixels unpacked into it. The span is valid until the scratch is used again.</summary>
    public ReadOnlySpan<uint> ReadPixels(ref uint[] scratch)
    {
        var own = raw;
        if (own != null) return own;
        int n = width * height;
        if (scratch.Length < n) scratch = new uint[n];
        var into = scratch.AsSpan(0, n);
        Unpack(into);
        return into;
    }

    void Unpack(Span<uint> into)
    {
        var from = packed ?? throw new InvalidOperationException("The texture holds no packed pixels.");
        using var z = new DeflateStream(new MemoryStream(from, writable: false), CompressionMode.Decompress);
        z.ReadExactly(MemoryMarshal.AsBytes(into));
    }

    /// <summary>Bumped when pixels change, so the host uploads again.</summary>
    public int version { get; private set; }
    public bool repeat { get; set; }
    public void MarkChanged() => version++;
    /// <summary>Set by the window host: its GPU handle.</summary>
    public object? gpuHandle { get; set; }
    public Color GetPixel(int x, int y)
    {
        uint p = pixels[y * width + x];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }
}

/// <summary>A texture shown at a size in world units: pixelsPerUnit pixels make one unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
    {
        this.texture = texture; this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name ?? texture.name;
    }
    public string name { get; }
    public Texture texture { get; }
    public float pixelsPerUnit { get; }
    /// <summary>0..1 within the image, (0, 0) bottom left.</summary>
    public Vector2 pivot { get; }
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size => new(texture.width / pixelsPerUnit, texture.height / pixelsPerUnit);
}
