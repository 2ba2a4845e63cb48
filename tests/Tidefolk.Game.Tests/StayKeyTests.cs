using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>A fruit hears the stays of its contacts only with colliders that carry its rank's key. That drops no merge
/// as long as every collider in play carries the key of the fruit it belongs to, and no other collider a fruit's key:
/// seeded autoplay games on each kind of board check it every frame, merges, pools, revives and mode changes included.</summary>
public sealed class StayKeyTests
{
    [Theory]
    [InlineData("2d")]
    [InlineData("3d")]
    [InlineData("twins")]
    public void EveryColliderInPlayCarriesTheKeyOfTheFruitItBelongsTo(string modes)
    {
        using var g = new GameHarness(seed: 5);
        var player = new Autoplay(g.Host) { modeChoices = PhysicsProbeTests.ModesOf(modes), useBoosters = true };
        var merges = new List<int>();
        Action<FruitType, Vector2, Quaternion> onMerge = (_, _, _) => merges.Add(Time.frameCount);
        MergeManager.onMergeProcessedRotation += onMerge;
        try
        {
            int frames = 90 * 60, checkedFruitColliders = 0;
            for (int f = 0; f < frames; f++)
            {
                player.BeforeFrame();
                g.Step();
                foreach (var c in GameObject.FindObjectsOfType<Collider>())
                {
                    if (!c.isActiveAndEnabled) continue;
                    var fruit = c.GetComponentInParent<Fruit>();
                    if (fruit != null)
                    {
                        Assert.True(c.contactKey == Fruit.ContactKey(fruit.fruitType),
                            $"frame {Time.frameCount}: {c.name} of a {fruit.fruitType} carries key {c.contactKey}, expected {Fruit.ContactKey(fruit.fruitType)}");
                        checkedFruitColliders++;
                    }
                    else
                    {
                        Assert.True(c.contactKey <= 0, $"frame {Time.frameCount}: {c.name}, no fruit's, carries a fruit's key {c.contactKey}");
                    }
                }
            }
            Assert.True(merges.Count > 20, $"only {merges.Count} merges in {frames} frames");
            Assert.True(checkedFruitColliders > frames * 5, $"only {checkedFruitColliders} fruit colliders checked");
            Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        }
        finally { MergeManager.onMergeProcessedRotation -= onMerge; }
    }
}
