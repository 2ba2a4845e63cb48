using System.Numerics;
using Tidefolk.Engine;
namespace Tidefolk.Game;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDistroy : Component
{
    protected override void Start() => GameObject.DontDestroyOnLoad(gameObject);
}
