namespace Tidefolk.Game;

/// <summary>
/// What the game scene's builder hands to the UI builder (<see cref="GameSceneUI.Build"/>): the objects
/// the panels, the aim line, the hook, the preview and the game-over watch hang on or read.
/// </summary>
public sealed class GameSceneRefs
{
    public required Camera camera;
    /// <summary>Parent of every fruit instance (the game-over shake moves it).</summary>
    public required Transform fruitsParent;
    /// <summary>The dropper; its object carries the cloud and the aim line.</summary>
    public required FruitManager dropper;
    /// <summary>The aim line's object under the dropper, with a two-point <see cref="LineRenderer"/>.</summary>
    public required GameObject fruitSpawnLine;
    /// <summary>The dropper's cloud picture (a hook or its animation can hang here).</summary>
    public required GameObject cloud;
    public required GameObject container;
    public required Transform leftWall, rightWall, floor;
    /// <summary>World y of the top of the container's walls.</summary>
    public required float containerTopY;
    /// <summary>Half the inside width of the container (the dropper's <c>spatiu</c>).</summary>
    public required float containerInnerHalfWidth;
    /// <summary>World y of the floor's upper surface.</summary>
    public required float floorTopY;
    /// <summary>A good world y for the danger line: a little under the top of the walls.</summary>
    public required float suggestedDeadLineY;

    public required Canvas canvas;
    public required Text gameScoreText, gameScoreTextGameOver, gameScoreTextGameOverFinish;
    public required Text menuBestScoreText, menuBestScoreTextFinish;

    /// <summary>Objects shown only in the 2D view and only in the 3D view; the modes component switches them. Anything
    /// built for one view (the table, a lid) is added here while the scene is built.</summary>
    public readonly List<GameObject> objects2d = new(), objects3d = new();

    public required GameManager gameManager;
    public required MergeManager mergeManager;
    public required ScoreManager scoreManager;
}
