using Tidefolk.Engine;
using Tidefolk.Game;

namespace Tidefolk.Game.Tests;

/// <summary>A launch with --legacy-prefs: the loading scene imports before the game scene reads its keys.</summary>
public sealed class LegacyImportLaunchTests
{
    static bool GameSceneActive() => SceneManager.GetActiveScene().name == GameScene.Name;

    [Fact]
    public void A_launch_with_an_older_edition_s_folder_shows_its_best_score_and_stock_in_the_new_game()
    {
        using var h = new GameHarness(startScene: TidefolkGame.LoadingSceneIndex);
        var said = new StringWriter();
        LegacyImport.output = said;
        try
        {
            string phone = Path.Combine(h.DataDir, "phone", "shared_prefs");
            Directory.CreateDirectory(phone);
            File.WriteAllText(Path.Combine(phone, "Cocos2dxPrefsFile.xml"),
                "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n" +
                "    <string name=\"SettingsJS\">{&quot;shakes&quot;:3,&quot;revives&quot;:2,&quot;BR12&quot;:1,&quot;BRV12&quot;:1}</string>\n" +
                "    <string name=\"PTP_Scores\">x&lt;PTP_SCORE_GLOBAL&gt;:1 2 3 4 5 6 950 8;9</string>\n" +
                "    <int name=\"PTP_Level\" value=\"4\" />\n</map>\n");
            GameServices.SetLaunchOptions(Path.Combine(h.DataDir, "phone"), false);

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
            h.Host.StepSeconds(ImportNotice.Seconds);
            Assert.False(notice.Alive());
        }
        finally { LegacyImport.output = null; }
    }
}
