using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>Colour families of the UI's buttons.</summary>
public enum UiArtStyle { Green, Orange, Blue, Red, Purple, Cream }
