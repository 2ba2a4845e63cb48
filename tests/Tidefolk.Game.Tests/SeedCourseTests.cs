using Tidefolk.Engine;
using Xunit.Abstractions;

namespace Tidefolk.Game.Tests;

/// <summary>A seeded game takes the same course whatever ran before it in the process: nothing one run leaves
/// behind (a counter, a pool, a physics world, a setting, a random source) may change the next run's physics or play.
/// The course is marked at every frame with a hash of every active fruit's rank and body position bits, the score and
/// the drops, and two plays are compared mark by mark.</summary>
public sealed class SeedCourseTests
{
    readonly ITestOutputHelper output;
    public SeedCourseTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The autoplay player plays <paramref name="frames"/> frames at <paramref name="step"/> (a shake keeps
    /// its own); the course's mark of each frame.</summary>
    static List<ulong> Course(GameHarness g, int frames, bool boosters, float step)
    {
        var marks = new List<ulong>();
        var player = new Autoplay(g.Host) { useBoosters = boosters };
        var fruits = new List<Fruit>();
        for (int f = 0; f < frames; f++)
        {
            // after the first frame: the scene's start sets the game's own step
            if (f > 0 && !(GameManager.instance.Alive() && GameManager.instance!.shakeOn)) Time.fixedDeltaTime = step;
            player.BeforeFrame();
            g.Step();
            ulong h = 14695981039346656037UL;
            void Mix(ulong v) { h = (h ^ v) * 1099511628211UL; }
            if (FruitManager.Instance.Alive())
            {
                FruitManager.Instance!.GetAllActiveFruits(fruits);
                foreach (var fruit in fruits)
                {
                    Mix((ulong)fruit.fruitType);
                    var p = fruit.rb != null ? fruit.rb.position : fruit.transform.position;
                    Mix(BitConverter.SingleToUInt32Bits(p.X));
                    Mix(BitConverter.SingleToUInt32Bits(p.Y));
                }
            }
            Mix((ulong)(GameObject.FindObjectOfType<ScoreManager>()?.score ?? -1)); // none yet in the loading scene
            Mix((ulong)player.Drops);
            marks.Add(h);
        }
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        return marks;
    }

    static List<ulong> Play(int seed, int frames, bool boosters, float step, int startScene = TidefolkGame.GameSceneIndex)
    {
        using var g = new GameHarness(seed: seed, startScene: startScene);
        return Course(g, frames, boosters, step);
    }

    /// <summary>"" when the two courses are one, else the first frame at which they part.</summary>
    static string FirstDifference(List<ulong> first, List<ulong> again)
    {
        for (int i = 0; i < Math.Min(first.Count, again.Count); i++)
            if (first[i] != again[i]) return $"the courses part at frame {i + 1}";
        return first.Count == again.Count ? "" : "the courses have different lengths";
    }

    public static TheoryData<int, int, bool, float> Cases => new()
    {
        { 14, 25, false, 1f / 60f },
        { 14, 25, true, 1f / 60f },   // the player also shakes, hammers, revives and watches videos
        { 3, 25, true, 0.02f },       // 3D boards (a ball mode, then a twin mode), game overs, a revive and replays inside
        { 25, 14, true, 0.025f },
    };

    /// <summary>Seed S, then another seed's game, then seed S again from scratch: the same course.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ASeedReplaysItsCourseAfterOtherGames(int seed, int other, bool boosters, float step)
    {
        const int frames = 3_600;
        var first = Play(seed, frames, boosters, step);
        Play(other, frames, boosters, step);
        var again = Play(seed, frames, boosters, step);
        string diff = FirstDifference(first, again);
        Assert.True(diff == "", $"seed {seed}: {diff}");
    }

    /// <summary>A run started while another is still open (the other one closed after it started) plays as it does
    /// alone: closing a run touches neither the open run's objects nor the physics world its next board is given.</summary>
    [Fact]
    public void ARunClosedWhileAnotherIsOpenLeavesThatRunsCourseAlone()
    {
        const int seed = 3, frames = 2_400;
        var alone = Play(seed, frames, true, 1f / 60f, TidefolkGame.LoadingSceneIndex);
        GameHarness? other = new GameHarness(seed: 25), mine = null;
        try
        {
            Course(other, 1_200, true, 1f / 60f); // a full board in the other run's physics world
            mine = new GameHarness(seed: seed, startScene: TidefolkGame.LoadingSceneIndex);
            other.Dispose(); // while this run is the current one
            other = null;
            var beside = Course(mine, frames, true, 1f / 60f);
            string diff = FirstDifference(alone, beside);
            Assert.True(diff == "", $"seed {seed}: {diff}");
        }
        finally
        {
            mine?.Dispose();
            other?.Dispose();
        }
    }
}
