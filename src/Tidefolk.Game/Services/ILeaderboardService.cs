namespace Tidefolk.Game;

/// <summary>The platform's leaderboard service.</summary>
public interface ILeaderboardService
{
    /// <summary>Shows the service's own leaderboard screen.</summary>
    void ShowLeaderboardScreen();
    /// <summary>Creates a leaderboard description at the service with its id.</summary>
    void CreateLeaderboard(string id);
}
