using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>Two games at once on two threads, each with its own managers, events and scenes: neither sees the other.</summary>
public sealed class SideBySideRunTests
{
    /// <summary>What a run did, without the timings (those vary with the machine).</summary>
    static string Course(RunSummary s) =>
        $"frames {s.frames} drops {s.drops} merges {s.merges} score {s.score} best {s.bestScore} game overs {s.gameOvers} " +
        $"max fruits {s.maxFruits} shakes {s.shakes} hammers {s.hammers} revives {s.revives} videos {s.videos} " +
        $"exceptions {s.exceptions} modes [{string.Join(",", s.modes)}]";

    static RunSummary Play(int seed, string dir) =>
        GameSummaryRun.Execute(new GameSummaryRunOptions { Frames = 24000, Seed = seed, Autoplay = true, DataDir = dir });

    [Fact]
    public void Two_games_played_at_once_on_two_threads_each_take_the_course_they_take_alone()
    {
        int[] seeds = [156, 17]; // a 3D ball board then a twin one; two 2D boards
        var dirs = new string[4];
        for (int i = 0; i < dirs.Length; i++) dirs[i] = Directory.CreateTempSubdirectory("tidefolk-side-").FullName;
        try
        {
            var alone = new string[2];
            for (int i = 0; i < 2; i++)
            {
                var s = Play(seeds[i], dirs[i]);
                // the course holds play, merges, boosters and a replay after a game over
                Assert.True(s.drops > 0 && s.merges > 0, $"seed {seeds[i]}: no play ({Course(s)})");
                Assert.True(s.shakes + s.hammers > 0, $"seed {seeds[i]}: no booster used ({Course(s)})");
                Assert.True(s.gameOvers >= 1 && s.modes.Length >= 2, $"seed {seeds[i]}: no replay ({Course(s)})");
                alone[i] = Course(s);
            }

            var together = new string[2];
            var errors = new Exception?[2];
            using var start = new Barrier(2);
            var threads = new Thread[2];
            for (int i = 0; i < 2; i++)
            {
                int k = i;
                threads[k] = new Thread(() =>
                {
                    try { start.SignalAndWait(); together[k] = Course(Play(seeds[k], dirs[2 + k])); }
                    catch (Exception e) { errors[k] = e; }
                })
                { IsBackground = true }; // a run stuck on the other's state must not keep the test process alive
                threads[k].Start();
            }
            // alone, a run takes a few seconds; two that share state can wait on each other for ever
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a run on its thread did not finish within two minutes");
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
            Assert.Equal(alone[0], together[0]);
            Assert.Equal(alone[1], together[1]);
            Assert.NotEqual(alone[0], alone[1]); // two different games, so a swap would show
        }
        finally
        {
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }
}
