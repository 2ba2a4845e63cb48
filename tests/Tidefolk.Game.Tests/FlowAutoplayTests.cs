using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

public sealed class FlowAutoplayTests
{
    [Fact]
    public void The_autoplay_player_plays_whole_games_through_the_panels()
    {
        var dir = Directory.CreateTempSubdirectory("tidefolk-auto-").FullName;
        try
        {
            var s = GameSummaryRun.Execute(new GameSummaryRunOptions { Frames = 72000, Seed = 7, Autoplay = true, DataDir = dir }); // twenty minutes of play: several games, revived ones among them
            Assert.Equal(0, s.exceptions);
            Assert.True(s.gameOvers >= 1, $"no game over in {s.frames} frames");
            // every game began with a tap on Play (the menu of each reload) and ended with the fail event
            var lines = File.ReadAllLines(Path.Combine(dir, LocalAnalytics.FileName));
            int starts = lines.Count(l => l.Contains("\"status\":\"start\""));
            int fails = lines.Count(l => l.Contains("\"status\":\"fail\""));
            Assert.InRange(fails, s.gameOvers - 1, s.gameOvers); // the last fail waits 0.4 s
            // a revive plays on after its game over: no new start
            Assert.True(s.revives >= 1 && s.shakes >= 1 && s.hammers >= 1 && s.videos >= 1, "the player should use every booster");
            Assert.InRange(starts, s.gameOvers - s.revives, s.gameOvers - s.revives + 1);
            // a mode picked for every game from the seed, the 2D and the 3D view both played
            Assert.Equal(starts, s.modes.Length);
            Assert.Contains(s.modes, m => ModeCatalogue.All[m].is3d);
            Assert.Contains(s.modes, m => !ModeCatalogue.All[m].is3d);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
