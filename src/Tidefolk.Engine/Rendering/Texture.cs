namespace Tidefolk.Engine;

/// <summary>An image as CPU pixels (RGBA, row 0 at the top); the window host uploads it on first draw.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, uint[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.name = name; this.width = width; this.height = height;
        this.pixels = pixels ?? new uint[width * height];
        if (this.pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
    }
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA32 little-endian: r in the low byte.</summary>
    public uint[] pixels { get; }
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
