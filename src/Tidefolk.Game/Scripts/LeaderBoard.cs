using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The platform leaderboard's component: names the game's leaderboard and opens the service's own screen.
/// Scores handed to it at every game over are not sent; no sign-in is ever asked for.
/// </summary>
public class LeaderBoard : Component
{
    public static LeaderBoard? Instance { get => GameRun.Current.leaderBoard; set => GameRun.Current.leaderBoard = value; }

    /// <summary>The game's leaderboard at the platform service (a scene may set another).</summary>
    public string leaderid = "com.plumtide.leaderboard";

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.leaderBoard, this)) return;
    }

    /// <summary>The last score handed over, and how many were (kept here only; nothing is sent).</summary>
    public int lastReportedScore { get; private set; }
    public int reportCount { get; private set; }

    /// <summary>Opens the leaderboard service's own screen.</summary>
    public void ShowLeaderBoard() => GameServices.leaderboard.ShowLeaderboardScreen();

    /// <summary>The score of a finished game: sends nothing.</summary>
    public virtual void ReportHighScore(int score)
    {
        lastReportedScore = score;
        reportCount++;
    }

    /// <summary>The result of a platform sign-in: on success the leaderboard is described at the service by its id.</summary>
    public void ProcessAuthentication(bool success)
    {
        if (success) GameServices.leaderboard.CreateLeaderboard(leaderid);
    }

    /// <summary>The result of a score report: nothing to do.</summary>
    public void HighScoreCheck(bool result) { }
}
