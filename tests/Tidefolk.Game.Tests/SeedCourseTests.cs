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
        for (int f = 0; f < frames; f++)
        {
            // after the first frame: the scene's start sets the game's own step
            if (f > 0 && !(GameManager.instance.Alive() && GameManager.instance!.shakeOn)) Time.fixedDeltaTime = step;
            player.BeforeFrame();
            g.Step();
            marks.Add(CourseMark.Of((ulong)player.Drops));
        }
        Assert.Equal(0, g.Host.Runtime.ExceptionCount);
        return marks;
    }

    static List<ulong> Play(int seed, int frames, bool boosters, float step, int startScene = TidefolkGame.GameSceneIndex)
    {
        using var g = new GameHarness(seed: seed, startScene: startScene);
        return Course(g, frames, boosters, step);
    }

    static string FirstDifference(List<ulong> first, List<ulong> again) => CourseMark.FirstDifference(first, again);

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
