namespace Tidefolk.Game;

/// <summary>The states of the game scene. <see cref="Revive"/> is play resumed after a revive; nothing enters <see cref="Settings"/>.</summary>
public enum GameState
{
    Menu = 0,
    Game = 1,
    Gameover = 2,
    Settings = 3,
    Revive = 4,
}
