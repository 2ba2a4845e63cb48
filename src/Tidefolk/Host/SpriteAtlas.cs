using Raylib_cs;
using ETexture = Tidefolk.Engine.Texture;

namespace Tidefolk.Host;

/// <summary>
/// Shared GPU pages for the world's sprite and particle pictures: each picture gets a place on a page, so a board of
/// fruits of many kinds goes out in a few draw calls rather than one per texture change. Shelf packing, a border of
/// the picture's own edge pixels around each place (bilinear filtering never reaches a neighbour). Room is given back a
/// page at a time (<see cref="Release"/>, its owner decides when: <see cref="AtlasSweep"/>). Pictures too large for a
/// page (and tiled ones) stay on textures of their own.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    /// <summary>Where a picture went: its page and its corners in the page's texture coordinates.</summary>
    public readonly struct Place(uint page, float u0, float v0, float u1, float v1)
    {
        public readonly uint page = page;
        public readonly float u0 = u0, v0 = v0, u1 = u1, v1 = v1;
        /// <summary>The page's coordinates of a point given in the picture's own (0..1, row 0 at the top).</summary>
        public float U(float u) => u0 + (u1 - u0) * u;
        public float V(float v) => v0 + (v1 - v0) * v;
    }

    sealed class Page
    {
        public Texture2D tex;
        public int x, y, shelf; // the open shelf: next free x, its top, its height
    }

    /// <summary>The side of a page: the world's sprites take large pages (a mode's fruits on one, so a board is few draw
    /// calls), the UI small ones (its pictures on screen at once are few, and a software GL driver holds every page in
    /// the process: 16 MB a 2048 page, 4 MB a 1024 one).</summary>
    public int PageSize { get; }

    public SpriteAtlas(int pageSize = 2048) => PageSize = pageSize;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MaxPicture = 512;
    const int Border = 2;
    readonly List<Page> pages = new();
    uint[] scratch = Array.Empty<uint>();

    public static bool Fits(ETexture t) => !t.repeat && t.width <= MaxPicture && t.height <= MaxPicture && t.width > 0 && t.height > 0;

    /// <summary>Finds room for a picture of this size; false only when a new page could not be made.</summary>
    public bool Reserve(int w, int h, out uint page, out int x, out int y)
    {
        int pw = w + 2 * Border, ph = h + 2 * Border;
        for (int i = 0; i < pages.Count; i++)
            if (TryShelf(pages[i], pw, ph, out x, out y)) { page = pages[i].tex.Id; return true; }
        // An empty page is made without pixels of its own: every place is written before it is drawn from.
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) { page = 0; x = y = 0; return false; }
        var tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var p = new Page { tex = tex };
        pages.Add(p);
        TryShelf(p, pw, ph, out x, out y);
        page = tex.Id;
        return true;
    }

    bool TryShelf(Page p, int pw, int ph, out int x, out int y)
    {
        if (p.x + pw > PageSize) { p.y += p.shelf; p.x = 0; p.shelf = 0; } // the shelf is full: open the next
        if (p.y + ph > PageSize || pw > PageSize) { x = y = 0; return false; }
        x = p.x + Border; y = p.y + Border;
        p.x += pw;
        if (ph > p.shelf) p.shelf = ph;
        return true;
    }

    /// <summary>Copies the picture (<paramref name="src"/>: its pixels, as <see cref="ETexture.ReadPixels"/> gives them)
    /// into its place, and its edges into the border around it.</summary>
    public void Write(uint pageId, int x, int y, ETexture t, ReadOnlySpan<uint> src)
    {
        var page = pages.Find(p => p.tex.Id == pageId)!;
        int w = t.width, h = t.height, pw = w + 2 * Border, ph = h + 2 * Border;
        if (scratch.Length < pw * ph) scratch = new uint[pw * ph];
        for (int yy = 0; yy < ph; yy++)
        {
            int sy = Math.Clamp(yy - Border, 0, h - 1) * w;
            int row = yy * pw;
            for (int xx = 0; xx < pw; xx++) scratch[row + xx] = src[sy + Math.Clamp(xx - Border, 0, w - 1)];
        }
        fixed (uint* px = scratch)
            Raylib.UpdateTextureRec(page.tex, new Rectangle(x - Border, y - Border, pw, ph), px);
    }

    public Place PlaceOf(uint page, int x, int y, int w, int h)
    {
        float k = 1f / PageSize;
        return new Place(page, x * k, y * k, (x + w) * k, (y + h) * k);
    }

    public int PageCount => pages.Count;

    /// <summary>The position of a page among the pages (its GL texture id given), or -1.</summary>
    public int IndexOf(uint pageId)
    {
        for (int i = 0; i < pages.Count; i++) if (pages[i].tex.Id == pageId) return i;
        return -1;
    }

    /// <summary>The GL texture id of the page at <paramref name="index"/>.</summary>
    public uint PageId(int index) => pages[index].tex.Id;

    /// <summary>Gives a page back (its texture and its room): the pictures on it are placed again when next drawn.</summary>
    public void Release(uint pageId)
    {
        int i = IndexOf(pageId);
        if (i < 0) return;
        Raylib.UnloadTexture(pages[i].tex);
        pages.RemoveAt(i);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.tex);
        pages.Clear();
    }
}
