/*
 * Starts the game at its loading scene and follows it into the game scene, once without an older
 * edition's folder and once with one. The second test writes an Android preferences file, launches
 * with its folder, and checks the same values in the menu, the store, the mode badges, the console
 * and the notice. It then clears the store and loads the loading scene again in the same process,
 * which must import a second time.
 */
using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>A launch with --legacy-prefs: the loading scene imports before the game scene reads its keys.</summary>
public sealed class LegacyImportLaunchTests
{
    static bool GameSceneActive() => SceneManager.GetActiveScene().name == GameScene.Name;

    [Fact]
    public void A_launch_without_a_folder_leaves_the_import_out_and_the_store_as_the_loading_scene_wrote_it()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        h.ReachMenu();
        Assert.Empty(GameObject.FindObjectsOfType<BuildboxImporter>(true));
        Assert.False(Prefs.HasKey("firstTimeKey"));
        Assert.DoesNotContain(h.Host.LogCapture.Lines, l => l.level == LogLevel.Error);
        // The complete set of keys, so an import that wrote even one of its own would fail here;
        // sorting makes the order in the store irrelevant.
        Assert.Equal(new[] { "FirstPlay", "Modes", "is3dKey" }, h.Host.Runtime.Prefs.Values.Keys.Order());
    }

    [Fact]
    public void A_launch_with_an_older_edition_s_folder_shows_its_best_score_and_stock_in_the_new_game()
    {
        string data = Directory.CreateTempSubdirectory("tidefolk-flow-").FullName;
        var said = new StringWriter();
        string phone = Path.Combine(data, "phone", "shared_prefs");
        Directory.CreateDirectory(phone);
        // The score is the seventh number after the marker, 950. BR12 is what passes modes 7 and 8
        // below and BRV12 mode 14, while nothing in the record passes mode 9.
        File.WriteAllText(Path.Combine(phone, "Cocos2dxPrefsFile.xml"),
            "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n" +
            "    <string name=\"SettingsJS\">{&quot;shakes&quot;:3,&quot;revives&quot;:2,&quot;BR12&quot;:1,&quot;BRV12&quot;:1}</string>\n" +
            "    <string name=\"PTP_Scores\">x&lt;PTP_SCORE_GLOBAL&gt;:1 2 3 4 5 6 950 8;9</string>\n" +
            "    <int name=\"PTP_Level\" value=\"4\" />\n</map>\n");
        // as --legacy-prefs DIR does before the first scene
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex, dataDir: data, legacyPrefsDir: Path.Combine(data, "phone"), importOutput: said);
        Assert.True(h.Host.RunUntil(GameSceneActive, 60));
        var modes = ModesManager.Instance!; // the game scene's own, with its sixteen modes
        h.ReachMenu();

        var score = GameObject.FindObjectOfType<ScoreManager>()!;
        Assert.Equal("950", score.menuBestScoreText!.text);
        Assert.True(score.menuBestScoreText.gameObject.activeInHierarchy);
        Assert.Equal(3, Prefs.GetInt("shakesKey", 0));
        Assert.Equal(2, Prefs.GetInt("reviveKey", 0));
        Assert.True(modes.modesData[7].isPassed); // mode 7's badge follows BR12
        Assert.True(modes.modesData[8].isPassed);
        Assert.False(modes.modesData[9].isPassed);
        Assert.True(modes.modesData[14].isPassed);
        Assert.Contains("saved shakesKey = 3, reviveKey = 2, ModesPassed7 = 1", said.ToString());
        var notice = GameObject.FindObjectOfType<ImportNotice>()!;
        Assert.Contains("shakes 3 · revives 2 · best score 950", notice.text!.text);
        // Nobody taps the notice; the passing of its display time alone must remove it.
        h.Host.StepSeconds(ImportNotice.Seconds);
        Assert.False(notice.Alive());

        // a reset of progress clears the gate and the remembered file with the rest: the next start imports again
        Prefs.SetInt("shakesKey", 0);
        Prefs.DeleteAll();
        SceneManager.LoadScene(TidefolkGame.LoadingSceneIndex);
        // The old game scene may still be the active one right after LoadScene; without these
        // frames the wait below could end on it at once.
        h.Host.Step(2);
        Assert.True(h.Host.RunUntil(() => GameSceneActive() && GameManager.instance.Alive(), 120));
        h.ReachMenu();
        Assert.Equal("950", GameObject.FindObjectOfType<ScoreManager>()!.menuBestScoreText!.text);
        Assert.Equal(3, Prefs.GetInt("shakesKey", 0));
    }
}
