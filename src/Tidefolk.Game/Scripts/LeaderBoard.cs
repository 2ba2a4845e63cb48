using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The platform leaderboard's component; scores are handed to it at every game over when it exists.</summary>
public class LeaderBoard : Component
{
    public static LeaderBoard? Instance;

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    /// <summary>The last score handed over, and how many were.</summary>
    public int lastReportedScore { get; private set; }
    public int reportCount { get; private set; }

    /// <summary>Hands the score of a finished game to the leaderboard service.</summary>
    public virtual void ReportHighScore(int score)
    {
        lastReportedScore = score;
        reportCount++;
    }
}
