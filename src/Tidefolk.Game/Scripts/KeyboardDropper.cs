using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Keyboard and gamepad play in the window, on the dropper: Left/Right, A/D, the d-pad or the left stick slide it
/// along its travel (the stick by how far it leans), Space or the pad's A drops the held fruit. It takes input
/// exactly when the pointer would, and yields to a pointer drag.
/// </summary>
public sealed class KeyboardDropper : Component
{
    /// <summary>Slide speed in world units per second.</summary>
    public float keySpeed = 5.5f;
    FruitManager? dropper;
    int playFrame = -1;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
    protected override void OnDestroy() => listens.Drop();
    protected override void Start() => dropper = GetComponent<FruitManager>();

    // The Space that started the game from the menu must not also drop the first fruit.
    void GameStateChangedCallback(GameState state) { if (state == GameState.Game) playFrame = Time.frameCount; }

    protected override void Update()
    {
        var fm = dropper;
        var gm = GameManager.instance;
        if (fm == null || !gm.Alive() || !(gm!.IsGameState() || gm.IsReviveState())) return;
        if (!fm.canControl || !fm.allowInput || !fm.canPlay || fm.isControlling) return;

        float dir = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dir -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dir += 1f;
        if (Input.GetKey(Key.PadLeft)) dir -= 1f;
        if (Input.GetKey(Key.PadRight)) dir += 1f;
        dir = Math.Clamp(dir + Input.stick.X, -1f, 1f);
        if (dir != 0f)
        {
            float limit = fm.spatiu - 0.5f * fm.sizeOfFruit.X;
            var p = transform.position;
            float x = Math.Clamp(p.X + dir * keySpeed * Time.deltaTime, -limit, limit);
            transform.position = new System.Numerics.Vector3(x, p.Y, p.Z);
            FruitManager.cloudxPos = new System.Numerics.Vector2(x, p.Y);
        }
        if ((Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA)) && Time.frameCount != playFrame) fm.KeyboardRelease();
    }
}
