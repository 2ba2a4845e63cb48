using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus { Start, Fail }
