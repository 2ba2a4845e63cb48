using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>How the pile behaves: it stays in the container at every fixed step the game may use, and settles.</summary>
public sealed class PileTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.025f)]
    public void DroppedFruitsStayInTheContainerAndSettleWithoutJitter(float fixedStep)
    {
        using var g = new GameFixture(seed: 42);
        Time.fixedDeltaTime = fixedStep;
        g.StartGame();
        int lastMergeFrame = 0;
        Action<FruitType, Vector2> onMerge = (_, _) => lastMergeFrame = Time.frameCount;
        MergeManager.onMergeProcessed += onMerge;
        try
        {
            float[] xs = { -2.8f, 2.8f, 0f, -1.4f, 1.4f, -2.2f, 2.2f, -0.7f, 0.7f, 0f };
            for (int i = 0; i < 30; i++)
            {
                g.WaitForHeldFruit();
                g.Host.Press(g.ScreenAt(xs[i % xs.Length], GameScene.DropperY));
                g.Step(40);
                g.Host.Release();
                g.Step();
                AssertInside(g);
            }
            // Three seconds after the last drop and the last merge, the pile is at rest.
            lastMergeFrame = Time.frameCount;
            Assert.True(g.Host.RunUntil(() => Time.frameCount - lastMergeFrame > 180, 2400), "merges never stopped");
            float fastest = 0f;
            foreach (var f in g.Dropper.GetAllActiveFruits())
                if (f.dinamic) fastest = MathF.Max(fastest, f.rb!.velocity.Length());
            string who = ""; foreach (var f in g.Dropper.GetAllActiveFruits()) if (f.dinamic && f.rb!.velocity.Length() > 0.1f) who += $" {f.name}@{f.transform.position} v={f.rb.velocity} s={f.transform.localScale.X}";
            Assert.True(fastest < 0.25f, $"the pile still moves at {fastest} units/s:{who}");
            // And stays put.
            var fruits = g.Dropper.GetAllActiveFruits();
            var before = new Vector3[fruits.Count];
            for (int i = 0; i < fruits.Count; i++) before[i] = fruits[i].transform.position;
            g.Step(60);
            for (int i = 0; i < fruits.Count; i++)
                if (fruits[i].dinamic && fruits[i].gameObject.activeSelf)
                    Assert.True(Vector3.Distance(before[i], fruits[i].transform.position) < 0.02f, $"{fruits[i].name} jitters");
            AssertInside(g);
        }
        finally { MergeManager.onMergeProcessed -= onMerge; }
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
    }

    static void AssertInside(GameFixture g)
    {
        foreach (var f in g.Dropper.GetAllActiveFruits())
        {
            if (!f.dinamic) continue;
            var p = f.transform.position;
            float r = f.boundsTransform!.lossyScale.X * 0.5f; // a merged fruit grows in from half size
            Assert.InRange(p.X, -GameScene.InnerHalfWidth + r - 0.1f, GameScene.InnerHalfWidth - r + 0.1f);
            Assert.True(p.Y > GameScene.FloorTop + r - 0.1f, $"{f.name} sank into the floor at y = {p.Y}");
        }
    }
}
