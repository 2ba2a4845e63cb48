/*
 * Runs the game headlessly and checks what its start-up services record and how the leaderboard
 * behaves. Most tests call Launch, which goes from the loading scene to the menu, then drive the
 * game through state calls, taps or keys and read back event records, counters, rows or the saved
 * score file. The services are reached through the static GameServices and cast to their local
 * implementations to expose those counters. Two tests start a bare host instead, install the
 * services by hand and must reset them in a finally block. Game time moves on as a test steps the
 * host, so delayed effects need an explicit step or wait before they are asserted.
 */
using System.Numerics;
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>The analytics and social start-up, the progression events and the leaderboard, through real launches.</summary>
public sealed class StartupServicesTests
{
    static bool GameSceneActive() => SceneManager.GetActiveScene().name == GameScene.Name;

    /// <summary>
    /// The prefs callback goes to the harness before the game starts, so saved values such as the
    /// best score are there from the first frame. The caller owns the returned harness and disposes
    /// it.
    /// </summary>
    static GameHarness Launch(Action<PrefsStore>? prefs = null)
    {
        var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, prefs: prefs);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        return h;
    }

    /// <summary>
    /// Counts lines by matching raw text, not by parsing, so it relies on the records having no
    /// space after the colon. The closing quote is part of the match, which keeps an event whose
    /// name merely begins with evt from being counted.
    /// </summary>
    static int Count(JsonLinesFile file, string evt) => file.Lines.Count(l => l.Contains($"\"event\":\"{evt}\""));

    /// <summary>
    /// Needs a game that is already over: the first wait looks for the failed panel to be open with
    /// its touch blocker inactive, and nothing here causes the loss.
    /// </summary>
    void Replay(GameHarness h)
    {
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Failed) && !h.Ui.ui.stopTouch!.activeSelf, 200));
        h.Host.StepSeconds(0.15f); // the panel takes presses once it has faded in
        // The old manager can still be alive just after the tap, so the wait below asks for a live
        // manager that is a different object from this one.
        var old = h.Game;
        h.Tap(h.Ui.replay);
        Assert.True(h.Host.RunUntil(() => GameManager.instance.Alive() && GameManager.instance != old, 120));
        h.ReachMenu();
    }

    /// <summary>
    /// The social service is fetched once and its counters are read again after a replay and after
    /// a second load of the loading scene. A repeated activation on that object would raise the
    /// count from 1 to 2.
    /// </summary>
    [Fact]
    public void One_analytics_start_and_one_app_activation_per_launch_and_none_on_a_replay_or_a_reset()
    {
        using var h = Launch();
        var social = (LocalSocial)GameServices.social;
        Assert.Equal(1, Count(h.Analytics.Record, "initialize"));
        Assert.Equal(1, social.initCalls);
        Assert.Equal(1, social.activations);
        Assert.Equal(1, Count(social.Record, "activateApp"));

        h.PlayFromMenu();
        h.Game.SetGameoverState();
        Replay(h);
        SceneManager.LoadScene(TidefolkGame.LoadingSceneIndex); // the reset of progress loads the loading scene again
        Assert.True(h.Host.RunUntil(() => GameSceneActive() && GameManager.instance.Alive(), 120));
        h.ReachMenu();
        Assert.Equal(1, Count(h.Analytics.Record, "initialize"));
        Assert.Equal(1, social.activations);
        Assert.Single(GameObject.FindObjectsOfType<FBInit>(true));
        Assert.True(LeaderBoard.Instance.Alive());
    }

    /// <summary>
    /// Flattens each record to one string in file order. A line with event "progression", status
    /// "start" and progression "Game" becomes "progression start Game", while one without a status
    /// keeps just its event name. A record that has a status must also have a progression, or
    /// GetProperty throws.
    /// </summary>
    static string[] EventsOf(JsonLinesFile file) => file.Lines
        .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
        .Select(e => e.GetProperty("event").GetString() + (e.TryGetProperty("status", out var st) ? " " + st.GetString() + " " + e.GetProperty("progression").GetString() : ""))
        .ToArray();

    /// <summary>
    /// Compares whole ordered lists rather than counts, so an extra, missing or misplaced event in
    /// any of the three records fails the test.
    /// </summary>
    [Fact]
    public void A_session_sends_only_the_game_s_events()
    {
        using var h = Launch();
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        // Steps just past the 0.4 s that the fail event waits, so the first fail is recorded
        // before the revive begins.
        h.Host.StepSeconds(0.45f);
        h.Game.SetReviveStateOn();
        h.Host.StepSeconds(1.2f);
        h.Game.SetGameoverState();
        h.Host.StepSeconds(0.45f);
        var old = h.Game;
        h.Ui.ui.NextButtonCallback(); // the replay
        Assert.True(h.Host.RunUntil(() => GameManager.instance.Alive() && GameManager.instance != old, 120));
        h.PlayFromMenu();

        // The first play gives the start, its loss the first fail, and the loss after the revive
        // the second fail with no start between them. The last start belongs to the play begun
        // after the replay.
        Assert.Equal(new[] { "initialize", "progression start Game", "progression fail Game", "progression fail Game", "progression start Game" },
            EventsOf(h.Analytics.Record));
        Assert.Equal(new[] { "initialize", "activateApp" }, EventsOf(((LocalSocial)GameServices.social).Record));
        Assert.Equal(new[] { "initialize", "start" }, EventsOf(((LocalAttribution)GameServices.attribution).Record));
    }

    /// <summary>
    /// Uses no harness, so the test controls when FBInit appears and when frames pass. The services
    /// are static, hence the reset in the finally block, which keeps this one from reaching the
    /// next test.
    /// </summary>
    [Fact]
    public void The_social_service_answers_on_a_later_frame_and_an_initialised_one_is_only_told_of_the_activation()
    {
        using var host = HeadlessHost.Start(new HostOptions());
        GameServices.Install(null, GameConfig.Empty);
        var social = new LocalSocial(null);
        GameServices.InstallPlatform(social: social);
        try
        {
            new GameObject("FB").AddComponent<FBInit>();
            // Read before any frame is stepped: the service must not finish initialising inside
            // the call that adds the component.
            Assert.False(social.IsInitialized);
            Assert.Equal(0, social.activations);
            host.Step(2);
            Assert.True(social.IsInitialized);
            Assert.Equal(1, social.activations);

            // With the service already initialised, the second component activates it at once,
            // with no step in between: initCalls stays at 1 while activations goes from 1 to 2.
            new GameObject("FB again").AddComponent<FBInit>();
            Assert.Equal(1, social.initCalls);
            Assert.Equal(2, social.activations);
        }
        finally { GameServices.Reset(); }
    }

    /// <summary>
    /// The two steps give the failure time to arrive. Assert.Single demands exactly one matching
    /// log line and returns it, so its level can be checked too: the failure is reported as
    /// information.
    /// </summary>
    [Fact]
    public void A_social_service_that_fails_to_start_gets_the_log_line_and_no_activation()
    {
        using var host = HeadlessHost.Start(new HostOptions());
        GameServices.Install(null, GameConfig.Empty);
        var social = new LocalSocial(null, failInitialization: true);
        GameServices.InstallPlatform(social: social);
        try
        {
            new GameObject("FB").AddComponent<FBInit>();
            host.Step(2);
            Assert.Equal(0, social.activations);
            var line = Assert.Single(host.LogCapture.Lines, l => l.message == FBInit.InitFailedMessage);
            Assert.Equal(LogLevel.Info, line.level);
        }
        finally { GameServices.Reset(); }
    }

    /// <summary>
    /// The pair of starts and fails goes from (1, 1) after the first loss to (1, 2) after the
    /// revived one, because a revive continues the same play and sends no new start.
    /// </summary>
    [Fact]
    public void A_play_and_a_loss_send_one_start_and_one_fail_and_a_revived_loss_a_second_fail_only()
    {
        using var h = Launch();
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        Assert.Equal(0, h.ProgressionEvents("fail")); // the fail waits 0.4 s of game time, with the failed panel
        h.Host.StepSeconds(0.45f);
        Assert.Equal((1, 1), (h.ProgressionEvents("start"), h.ProgressionEvents("fail")));

        h.Game.SetReviveStateOn();
        Assert.Equal(GameState.Revive, h.Game.GetGameState());
        h.Host.StepSeconds(1.2f);
        h.Game.SetGameoverState();
        h.Host.StepSeconds(0.45f);
        Assert.Equal((1, 2), (h.ProgressionEvents("start"), h.ProgressionEvents("fail")));
        Assert.All(h.Analytics.Record.Lines.Where(l => l.Contains("progression")), l => Assert.Contains("\"progression\":\"Game\"", l));
    }

    /// <summary>
    /// The social screen and the pause panel can each hold time at 0, and the scale returns to 1
    /// once neither does. The test covers the screen alone, the screen opening and closing over a
    /// pause, and a resume made while the screen is still covering.
    /// </summary>
    [Fact]
    public void The_social_screen_stops_game_time_without_undoing_a_pause()
    {
        using var h = Launch();
        var social = (LocalSocial)GameServices.social;
        social.ShowOwnScreen(covering: true);
        Assert.Equal(0f, Time.timeScale);
        social.ShowOwnScreen(covering: false);
        Assert.Equal(1f, Time.timeScale);

        h.PlayFromMenu();
        h.Ui.pause.Pause();
        h.Host.StepSeconds(0.2f);
        Assert.Equal(0f, Time.timeScale);
        social.ShowOwnScreen(covering: true);
        social.ShowOwnScreen(covering: false); // the game is shown again, but the pause panel still holds it
        Assert.Equal(0f, Time.timeScale);
        social.ShowOwnScreen(covering: true);
        h.Ui.pause.Resume(); // the player resumes under the social screen: time waits for it
        Assert.Equal(0f, Time.timeScale);
        social.ShowOwnScreen(covering: false);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Goes through every value of the enum, so a value added later is covered as well. Single
    /// throws unless exactly one GA_Initialize exists.
    /// </summary>
    [Fact]
    public void The_tracking_answers_each_start_analytics_the_same_way()
    {
        using var h = Launch();
        var ga = GameObject.FindObjectsOfType<GA_Initialize>(true).Single();
        foreach (var answer in Enum.GetValues<GA_Initialize.TrackingAuthorization>()) ga.TrackingAuthorizationAnswered(answer);
        Assert.Equal(1, Count(h.Analytics.Record, "initialize")); // already started: once is all a service needs
        Assert.True(((LocalAnalytics)GameServices.analytics).initialized);
        Assert.Single(GameObject.FindObjectsOfType<ATTController>(true));
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_local_top_scores_and_closes()
    {
        using var h = Launch(p => p.SetInt("bestScoreKey", 950));
        // Written after the launch but before the screen opens. The negative score and the string
        // are dropped, the repeated 400 counts once, and the saved best of 950 is merged in,
        // leaving 1200, 950 and 400.
        File.WriteAllText(Path.Combine(h.DataDir, LocalLeaderboard.FileName), "{\"scores\":[400,1200,-3,\"x\",400]}");
        var board = (LocalLeaderboard)GameServices.leaderboard;
        Assert.False(h.Ui.ui.leaderboardButton!.activeSelf); // the menu's button stays hidden
        Assert.Null(board.screen);

        h.Host.Pointer.KeyDown(Key.L); // the desktop's way to the leaderboard from the menu
        h.Host.Step();
        h.Host.Pointer.KeyUp(Key.L);
        h.Host.Step();
        var screen = board.screen!;
        Assert.True(screen.Alive());
        Assert.Equal(new[] { "1200", "950", "400" }, screen.rows.Select(r => r.text));
        Assert.Equal(new[] { 1200, 950, 400 }, board.Load()); // the best score is kept in the data folder now

        h.Host.Pointer.KeyDown(Key.Space); // the menu's play key waits under the leaderboard's screen
        h.Host.Step();
        h.Host.Pointer.KeyUp(Key.Space);
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
        h.Tap(screen.closeButton!);
        Assert.False(screen.Alive());
        Assert.Equal(GameState.Menu, h.Game.GetGameState());
    }

    /// <summary>
    /// The game over raises reportCount even without a sign-in, so the missing file is what shows
    /// that the score went no further. A refused sign-in creates no leaderboard, and an accepted
    /// one creates a single entry with the component's id.
    /// </summary>
    [Fact]
    public void The_leaderboard_reports_nothing_and_describes_itself_only_after_a_sign_in()
    {
        using var h = Launch();
        var board = (LocalLeaderboard)GameServices.leaderboard;
        var leader = LeaderBoard.Instance!;
        Assert.Equal("com.plumtide.leaderboard", leader.leaderid);
        h.PlayFromMenu();
        h.Game.SetGameoverState();
        Assert.Equal(1, leader.reportCount);
        Assert.False(File.Exists(Path.Combine(h.DataDir, LocalLeaderboard.FileName))); // nothing reached the service
        leader.ProcessAuthentication(false);
        Assert.Empty(board.created);
        leader.ProcessAuthentication(true);
        Assert.Equal(new[] { "com.plumtide.leaderboard" }, board.created);
        leader.HighScoreCheck(true);
        Assert.Null(board.screen);
    }

    /// <summary>
    /// The leaderboard service is still installed here, but the LeaderBoard component is absent, so
    /// the menu's call must open no screen.
    /// </summary>
    [Fact]
    public void Without_a_leaderboard_the_menu_s_leaderboard_does_nothing()
    {
        using var h = new GameHarness(); // the game scene alone: no loading scene, no leaderboard
        h.ReachMenu();
        h.Ui.ui.ShowLeaderBoard();
        h.Host.Step();
        Assert.Null(((LocalLeaderboard)GameServices.leaderboard).screen);
        Assert.Empty(GameObject.FindObjectsOfType<LeaderboardScreen>(true));
    }

    /// <summary>
    /// A file holding more scores than the list keeps (eleven, with one twice), and the saved best taken in when the
    /// screen opens: none, below the last place, equal to the last or the first, between, above all.
    /// </summary>
    [Theory]
    [InlineData(0, "1100,1000,900,800,700,600,500,400,300,200")]
    [InlineData(150, "1100,1000,900,800,700,600,500,400,300,200")]
    [InlineData(200, "1100,1000,900,800,700,600,500,400,300,200")]
    [InlineData(1100, "1100,1000,900,800,700,600,500,400,300,200")]
    [InlineData(250, "1100,1000,900,800,700,600,500,400,300,250")]
    [InlineData(5000, "5000,1100,1000,900,800,700,600,500,400,300")]
    public void The_leaderboard_keeps_its_top_places_highest_first_and_takes_the_best_only_into_them(int best, string expected)
    {
        using var h = Launch(p => p.SetInt("bestScoreKey", best));
        // Twelve numbers with 700 twice make eleven different scores, and the list keeps ten, so
        // 100 falls out. A best of 250 then displaces 200, while 200 and 1100 are already listed
        // and 150 is too low to enter.
        File.WriteAllText(Path.Combine(h.DataDir, LocalLeaderboard.FileName), "{\"scores\":[300,100,1100,200,500,400,700,600,900,800,1000,700]}");
        var board = (LocalLeaderboard)GameServices.leaderboard;
        board.ShowLeaderboardScreen();
        var shown = string.Join(",", board.screen!.rows.Select(r => r.text));
        Assert.True(shown == expected, $"best {best}: expected the rows {expected}, shown {shown}");
        Assert.Equal(expected, string.Join(",", board.Load()));
        // The reopened screen starts from the file that the first opening saved. The best score is
        // still in the preferences, so it has to be recognised as already listed.
        board.screen.Close();
        h.Step();
        board.ShowLeaderboardScreen(); // a second opening takes nothing in twice
        Assert.Equal(expected, string.Join(",", board.screen!.rows.Select(r => r.text)));
    }

    [Fact]
    public void A_broken_leaderboard_file_starts_the_list_empty_with_a_warning()
    {
        using var h = Launch();
        // The JSON is cut off inside the array. Load must return an empty list rather than throw,
        // or keep the two numbers it could still read.
        File.WriteAllText(Path.Combine(h.DataDir, LocalLeaderboard.FileName), "{\"scores\":[1,2");
        var board = (LocalLeaderboard)GameServices.leaderboard;
        Assert.Empty(board.Load());
        Assert.Contains(h.Host.LogCapture.Lines, l => l.level == LogLevel.Warning && l.message.Contains(LocalLeaderboard.FileName));
        board.ShowLeaderboardScreen();
        Assert.Single(board.screen!.rows); // the "no scores yet" line
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero-link")]
    [InlineData("too-large")]
    public void A_leaderboard_file_that_is_no_file_to_read_is_refused_at_once_and_replaced_by_the_next_save(string kind)
    {
        // Named pipes, /dev/zero and Unix file modes are needed below, so on other systems the
        // test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var h = Launch(p => p.SetInt("bestScoreKey", 950));
        string path = Path.Combine(h.DataDir, LocalLeaderboard.FileName);
        switch (kind)
        {
            case "fifo": HostileFiles.MakeFifo(path); break;
            case "dev-zero-link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The text starts with a valid score list and is padded with 2 MiB of spaces. Parsed,
            // it would give the score 1, so an empty result shows that the size alone was enough
            // to refuse it.
            default: File.WriteAllText(path, "{\"scores\":[1]}" + new string(' ', 2 << 20)); break;
        }
        var board = (LocalLeaderboard)GameServices.leaderboard;
        // Read through Within because opening a pipe that has no writer can block, and /dev/zero
        // never ends.
        Assert.Empty(HostileFiles.Within(board.Load, "reading the leaderboard"));
        Assert.Single(h.Host.LogCapture.Lines, l => l.level == LogLevel.Warning && l.message.Contains(LocalLeaderboard.FileName));

        HostileFiles.Within(() => { board.ShowLeaderboardScreen(); return 0; }, "opening the leaderboard");
        // Matters for the symbolic link case: the save must replace the link itself instead of
        // writing through it to the device.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new[] { 950 }, board.Load()); // a regular file now, with the best score
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_leaderboard_is_saved_through_a_fresh_temporary_file_never_through_a_link_at_the_old_fixed_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var h = Launch(p => p.SetInt("bestScoreKey", 950));
        string target = Path.Combine(h.DataDir, "someone-else.txt");
        File.WriteAllText(target, "keep me");
        // A save that wrote to this fixed name would follow the link and overwrite the target's
        // text.
        File.CreateSymbolicLink(Path.Combine(h.DataDir, LocalLeaderboard.FileName + ".tmp"), target);
        var board = (LocalLeaderboard)GameServices.leaderboard;
        board.ShowLeaderboardScreen();
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal(new[] { 950 }, board.Load());
        // The pattern needs a hyphen after ".tmp", so the link made above does not match and only
        // leftovers of the save would.
        Assert.Empty(Directory.GetFiles(h.DataDir, LocalLeaderboard.FileName + ".tmp-*")); // no temporary file left behind
    }
}
