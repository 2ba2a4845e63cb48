namespace Tidefolk.Game;

/// <summary>The UI's panels; buttons name a panel by the text of its value.</summary>
public enum UIPanels { MainMenu, Game, Failed, GameOver, Settings, Modes, Pause }
