using Tidefolk.Engine;
using System.Numerics;
namespace Tidefolk.Game;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus { Start, Fail }
