using Tidefolk.Engine;
using System.Numerics;
namespace Tidefolk.Game;

/// <summary>Colour families of the UI's buttons.</summary>
public enum UiArtStyle { Green, Orange, Blue, Red, Purple, Cream }
