using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>The UI's pictograms.</summary>
public enum UiArtIcon { Play, Pause, Settings, Home, Replay, Back, Close, Trophy, Shield, Modes, Star, Next }
