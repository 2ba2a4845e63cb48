using Tidefolk.Host;

namespace Tidefolk.Host.Tests;

/// <summary>Atlas pages are given back when their pictures out of use take more room than those in use.</summary>
public sealed class AtlasSweepTests
{
    const int Frame = 10_000, Stale = AtlasSweep.StaleFrames;

    [Theory]
    [InlineData(100, 0, 0, 0, false)]                 // every picture drawn this frame
    [InlineData(100, Stale, 0, 0, false)]             // drawn exactly the stale span ago: still in use
    [InlineData(100, Stale + 1, 0, 0, true)]          // one frame more: out of use, the page holds nothing else
    [InlineData(100, Stale + 1, 100, 0, false)]       // as much room in use as out of use: kept
    [InlineData(101, Stale + 1, 100, 0, true)]        // a little more out of use than in use: given back
    [InlineData(300, Frame, 100, 5, true)]            // an old mode's pictures, never drawn since, beside a few in use
    public void APageGoesWhenItsPicturesOutOfUseOutweighThoseInUse(long oldArea, int oldAge, long newArea, int newAge, bool frees)
    {
        var sweep = new AtlasSweep();
        sweep.Begin(2);
        sweep.Note(0, oldArea, Frame - oldAge, Frame);
        if (newArea > 0) sweep.Note(0, newArea, Frame - newAge, Frame);
        sweep.Note(1, 50, Frame, Frame); // another page in use throughout
        Assert.Equal(frees, sweep.Frees(0));
        Assert.False(sweep.Frees(1), "a page whose pictures are all in use should stay");
    }

    [Fact]
    public void EachCountStartsAfreshAndIgnoresPagesItDoesNotCount()
    {
        var sweep = new AtlasSweep();
        sweep.Begin(8);
        for (int p = 0; p < 8; p++) sweep.Note(p, 10, 0, Frame);
        Assert.True(sweep.Frees(7));
        sweep.Begin(3);
        sweep.Note(0, 10, Frame, Frame);
        sweep.Note(3, 10, 0, Frame); // a page past the count
        sweep.Note(-1, 10, 0, Frame);
        Assert.False(sweep.Frees(0), "the first count's pictures out of use should not carry over");
        Assert.False(sweep.Frees(1));
        Assert.False(sweep.Frees(3));
        Assert.False(sweep.Frees(-1));
    }
}
