namespace Tidefolk.Game;

/// <summary>Placeholder until the mark art lands.</summary>
public sealed class FruitMark : Component
{
    public static void ShowAll(bool on) { }
}
