namespace Tidefolk.Game;

/// <summary>
/// The draw benchmark's full board: once the game scene has started in the chosen mode, play begins and the
/// container is filled with 150 of the mode's smallest fruits, held still (so the figures are the drawing's,
/// not the physics'). In the 3D modes that is 150 lit balls with their faces, under the perspective camera.
/// <see cref="SwitchTo"/> changes the mode as the Modes panel does and fills the board again, so one run can time
/// two modes' boards in turns.
/// </summary>
public sealed class BenchBoard : Component
{
    public const int FruitCount = 150;
    /// <summary>The board of the current game scene, once it is built.</summary>
    public static BenchBoard? Current { get; private set; }
    int frames;
    bool filled;

    /// <summary>The board has been full for a few frames (its new pictures uploaded, its pools settled).</summary>
    public bool Ready => filled && frames >= 10;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Picks <paramref name="mode"/> as the Modes panel does (the board is cleared) and fills it again.</summary>
    public void SwitchTo(int mode)
    {
        var modes = ModesManager.Instance;
        if (!modes.Alive()) return;
        modes!.SelectMode(mode);
        filled = false;
        frames = 0;
    }

    protected override void Update()
    {
        ++frames;
        if (filled || frames < 3) return;
        var fm = FruitManager.Instance;
        var gm = GameManager.instance;
        if (!fm.Alive() || !gm.Alive()) return;
        filled = true;
        frames = 0;
        gm!.SetGameState();
        var templates = fm!.fruitTemplates;
        const int columns = 11;
        float step = 2f * GameScene.InnerHalfWidth / columns;
        for (int i = 0; i < FruitCount; i++)
        {
            var t = templates[i % 2];
            float x = -GameScene.InnerHalfWidth + step * (i % columns + 0.5f);
            float y = GameScene.FloorTop + step * (i / columns + 0.5f);
            var f = fm.GetFruitFromPool(t, new Vector2(x, y));
            f.transform.position = new Vector3(x, y, 0f);
            f.transform.rotation = Transform.FromZDegrees(i * 37f);
            f.transform.localScale = Vector3.One;
            f.EnablePhysics(true);
            f.TurnKinematic(true);
            f.canBeMerged = false;
        }
    }
}
