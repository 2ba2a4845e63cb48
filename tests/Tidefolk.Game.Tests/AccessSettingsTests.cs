using Tidefolk.Engine;

namespace Tidefolk.Game.Tests;

/// <summary>The settings panel's row of reading and seeing choices, tapped where it is drawn, saved and read again.</summary>
public sealed class AccessSettingsTests
{
    static AccessRows.Built OpenRows(GameHarness h)
    {
        h.ReachMenu();
        h.Tap(h.Ui.settings);
        Assert.True(h.Host.RunUntil(() => h.IsOpen(UIPanels.Settings) && !h.Ui.ui.stopTouch!.activeSelf, 60));
        return AccessRows.current!;
    }

    static string Value(Button b) => b.gameObject.GetComponentsInChildren<Text>(true)[0].shownText;

    [Fact]
    public void Each_row_steps_through_its_choices_and_they_are_read_again_after_a_relaunch()
    {
        string dir = Directory.CreateTempSubdirectory("tidefolk-access-").FullName;
        try
        {
            using (var h = new GameHarness(dataDir: dir))
            {
                var rows = OpenRows(h);
                // a fresh install: marks and calm motion off, text at its built size
                Assert.Equal(("OFF", "OFF", "100 %"), (Value(rows.marks), Value(rows.calmMotion), Value(rows.textSize)));
                var sizes = new List<string>();
                for (int i = 0; i < 3; i++) { h.Tap(rows.textSize); h.Step(1); sizes.Add(Value(rows.textSize)); }
                Assert.Equal(["125 %", "150 %", "100 %"], sizes); // 100 follows 150
                h.Tap(rows.textSize);
                h.Tap(rows.marks);
                h.Tap(rows.calmMotion);
                h.Step(1);
                Assert.Equal(("ON", "ON", "125 %"), (Value(rows.marks), Value(rows.calmMotion), Value(rows.textSize)));
            }
            using (var h = new GameHarness(dataDir: dir))
            {
                var rows = OpenRows(h);
                Assert.Equal(("ON", "ON", "125 %"), (Value(rows.marks), Value(rows.calmMotion), Value(rows.textSize)));
                Assert.True(AccessSettings.marks && AccessSettings.calmMotion);
                Assert.Equal(1.25f, EngineRuntime.Current.TextLook.Scale);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(125, 1.25f)]
    [InlineData(150, 1.5f)]
    [InlineData(175, 1f)] // a size the game does not offer, written by hand, is the built size
    public void The_text_size_grows_the_small_print_of_the_game(int saved, float factor)
    {
        using var h = new GameHarness(prefs: p => p.SetInt(AccessSettings.TextSizeKey, saved));
        h.ReachMenu();
        RecordsScreen.Show();
        h.Step(1);
        var texts = GameObject.FindObjectsOfType<Text>(true);
        Assert.True(texts.Length > 80);
        // Small print grows by the factor up to the buttons' caption size; titles and scores keep theirs.
        foreach (var t in texts)
            Assert.Equal(MathF.Max(t.fontSize, MathF.Min(t.fontSize * factor, AccessSettings.LargestGrownText)), t.shownFontSize, 3);
        if (factor > 1f) Assert.Contains(texts, t => t.shownFontSize >= t.fontSize * factor - 0.001f); // some do grow fully
        if (factor > 1f) Assert.Contains(texts, t => t.shownFontSize == t.fontSize && t.fontSize >= AccessSettings.LargestGrownText); // the large keep their size
    }

    [Fact]
    public void The_looks_leave_the_seeded_autoplayed_game_as_it_was()
    {
        // Marks, calm motion, text size and language are looks: with every one of them changed, the seeded course
        // (drops, merges, score, fruits) is the one the defaults play.
        string Course(string? prefsJson)
        {
            string dir = Directory.CreateTempSubdirectory("tidefolk-looks-").FullName;
            try
            {
                if (prefsJson != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefsJson);
                return GameSummaryRun.CourseOf(GameSummaryRun.Execute(new GameSummaryRunOptions { Seed = 7, Frames = 3600, Autoplay = true, DataDir = dir }));
            }
            finally { Directory.Delete(dir, true); }
        }
        string plain = Course(null);
        string dressed = Course("""{"ints":{"fruitMarksKey":1,"reducedMotionKey":1,"textSizeKey":150},"floats":{},"strings":{"languageKey":"ro"}}""");
        Assert.Contains("merges ", plain);
        Assert.Equal(plain, dressed);
    }
}
