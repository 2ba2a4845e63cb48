using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>Games side by side share the painted pictures: one game's scene build never changes what another game's
/// fruits look like.</summary>
public sealed class SharedPictureTests
{
    /// <summary>The pictures a fruit shows, in the order its hierarchy holds them (body or ball, face, eyes).</summary>
    static Sprite?[] Pictures(Fruit f) => f.gameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.sprite).ToArray();

    /// <summary>Other games build scenes in three other modes meanwhile: each build lets go of the pictures of modes
    /// used longest ago, so the first game's mode is no longer among the kept ones when it takes new fruits.</summary>
    [Theory]
    [InlineData(7, 0, 3, 8)]   // flat fruits
    [InlineData(12, 1, 4, 9)]  // lit balls with faces
    [InlineData(14, 2, 5, 10)] // twins
    public void FruitsMadeAfterOtherGamesBuiltScenesShowTheirTemplatesPictures(int mode, int otherA, int otherB, int otherC)
    {
        using var h = new GameHarness(seed: 11, prefs: p => p.SetInt("Modes", mode));
        h.PlayFromMenu();
        var fm = h.Dropper;
        Assert.Equal(mode, fm.currentModeIndex);
        var template = fm.spawnableFruits[0];
        var expected = Pictures(template.prototype);
        Assert.All(expected, s => Assert.NotNull(s));

        // On a thread of their own, so that this game's run stays the current one here.
        Exception? failed = null;
        var elsewhere = new Thread(() =>
        {
            try
            {
                foreach (int m in new[] { otherA, otherB, otherC })
                {
                    using var other = new GameHarness(seed: 3, prefs: p => p.SetInt("Modes", m));
                    other.Host.Step(2);
                    Assert.Equal(m, other.Dropper.currentModeIndex);
                }
            }
            catch (Exception e) { failed = e; }
        });
        elsewhere.Start();
        Assert.True(elsewhere.Join(TimeSpan.FromMinutes(2)), "the other games did not finish within two minutes");
        Assert.Null(failed);

        // More fruits of the smallest rank than its pool was filled with: the last ones are made now.
        var hidden = new Vector2(0f, 30f);
        for (int i = 0; i < 20; i++)
        {
            var f = fm.GetFruitFromPool(template, hidden);
            var got = Pictures(f);
            Assert.True(expected.Length == got.Length, $"fruit {i} of mode {mode} has {got.Length} pictures, its template {expected.Length}");
            for (int k = 0; k < got.Length; k++)
                Assert.True(ReferenceEquals(expected[k], got[k]), $"fruit {i} of mode {mode}: picture {k} is \"{got[k]?.name}\", a copy painted anew, not its template's");
        }
    }
}
