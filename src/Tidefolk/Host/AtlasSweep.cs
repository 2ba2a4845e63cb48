namespace Tidefolk.Host;

/// <summary>
/// Which atlas pages to give back: a page where the pictures not drawn for <see cref="StaleFrames"/> take more room
/// than those still drawn (an old mode's fruits) goes, and its pictures still drawn are placed again on their next
/// draw (from their packed pixels). So the pages held follow the pictures in use, however many modes are played; a page
/// keeps at most as much room for pictures out of use as for pictures in use.
/// </summary>
public sealed class AtlasSweep
{
    /// <summary>Frames without a draw after which a picture is out of use: 10 s at 60 frames a second.</summary>
    public const int StaleFrames = 600;

    long[] live = new long[4], stale = new long[4];
    int pages;

    /// <summary>Starts a count over <paramref name="pageCount"/> pages.</summary>
    public void Begin(int pageCount)
    {
        if (live.Length < pageCount) { live = new long[pageCount * 2]; stale = new long[pageCount * 2]; }
        Array.Clear(live, 0, pageCount);
        Array.Clear(stale, 0, pageCount);
        pages = pageCount;
    }

    /// <summary>Counts a picture of <paramref name="area"/> pixels on page <paramref name="page"/>, last drawn at
    /// frame <paramref name="lastDrawn"/>.</summary>
    public void Note(int page, long area, int lastDrawn, int frame)
    {
        if ((uint)page >= (uint)pages) return;
        if (frame - lastDrawn > StaleFrames) stale[page] += area;
        else live[page] += area;
    }

    /// <summary>Whether page <paramref name="page"/> is to be given back.</summary>
    public bool Frees(int page) => (uint)page < (uint)pages && stale[page] > live[page];
}
