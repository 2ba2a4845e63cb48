namespace Tidefolk.Game;

/// <summary>The game's physics layers: the container's walls and the fruits, at fixed numbers.</summary>
public static class GameLayers
{
    public const string WallsName = "Walls", FruitName = "Fruit";
    public const int Walls = 8, Fruit = 9;

    /// <summary>Names the layers on a run (the composition root and the game scene's builder call this).</summary>
    public static void Define(PhysicsSettings physics)
    {
        physics.Define(WallsName, Walls);
        physics.Define(FruitName, Fruit);
    }
}
