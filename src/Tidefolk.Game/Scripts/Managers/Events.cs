using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>On-screen controls' entry points for scene changes.</summary>
public sealed class Events : Component
{
    public const string GameSceneName = "TidefolkScene";

    /// <summary>Loads the game scene again at once; it starts from the menu.</summary>
    public void ReplayGame() => SceneManager.LoadScene(GameSceneName);
}
