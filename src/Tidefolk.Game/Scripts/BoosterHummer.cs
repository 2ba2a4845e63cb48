namespace Tidefolk.Game;

/// <summary>
/// The hammer booster: on <see cref="GameManager.onHummer"/> a prompt pops up; the fruit the player then taps is
/// held still, the hammer swings at it from below, and at the end of the swing the fruit bulges, shrinks away and is
/// retired without score; the merge sound plays, and half a second later the hammer goes and play resumes.
/// Only a tap that both began and ended on the board after the hammer was armed counts (never the press on the
/// Hammer button itself, a press on the UI, or one made while the game is paused or covered).
/// </summary>
public sealed class BoosterHummer : Component
{
    public static BoosterHummer? Instance { get => GameRun.Current.boosterHummer; set => GameRun.Current.boosterHummer = value; }

    public ITemplate? hummerPrepab;
    public GameObject? hummerUI;
    public Tween hummerPopup;
    public Fruit? fruit;
    public GameObject? hummerObj;
    public bool boosterOn;

    /// <summary>Frame of the last arming: presses of that frame or earlier belong to what armed it.</summary>
    int armedFrame = -1;
    /// <summary>A press that began on the board while aiming; only its release is tested.</summary>
    bool pressOnBoard;

    const float ClearSeconds = 0.5f;
    /// <summary>The wait from the smash to the end of the booster (game time, counted like a routine's wait).</summary>
    FrameTimer clearTimer;
    static readonly Action<object> clearDue = o => ((BoosterHummer)o).Clear();
    /// <summary>The fruit being smashed, from the end of the swing to the end of its shrink.</summary>
    Fruit? smashing;
    Action? promptHidden, smashed;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.boosterHummer, this)) return;
        listens.On(GameEvents.onHummer, HummerCallback);
        listens.On(GameEvents.onHummerOff, HummerOffCallback);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        hummerUI?.SetActive(false);
        boosterOn = false;
        // The hammer is made with the scene and waits put away, so the game's first hit makes nothing either.
        if (hummerPrepab != null && spareHammer == null)
        {
            spareHammer = hummerPrepab.Build(transform.position, Quaternion.Identity, null).gameObject;
            spareHammer.SetActive(false);
        }
    }

    void HummerCallback()
    {
        if (hummerUI != null)
        {
            hummerUI.SetActive(true);
            hummerUI.transform.localScale = Vector3.Zero;
            hummerPopup.Kill();
            hummerPopup = hummerUI.transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetLink(gameObject);
        }
        boosterOn = true;
        armedFrame = Time.frameCount;
        pressOnBoard = false;
    }

    void HummerOffCallback()
    {
        boosterOn = false;
        pressOnBoard = false;
        // A booster cancelled while aiming must not leave its prompt behind.
        if (hummerUI != null && hummerUI.activeSelf)
        {
            hummerPopup.Kill();
            hummerUI.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (boosterOn) DetectTouchInput();
    }

    void DetectTouchInput()
    {
        bool overUi = EventSystem.current.IsPointerOverGameObject();
        if (Input.GetMouseButtonDown(0))
        {
            pressOnBoard = Time.frameCount > armedFrame && !overUi && !Time.isHeld;
            return;
        }
        if (!Input.GetMouseButtonUp(0)) return;
        bool counts = pressOnBoard && !overUi && !Time.isHeld;
        pressOnBoard = false;
        if (!counts) return;

        var cam = Camera.main;
        if (cam == null) return;
        var m = Input.mousePosition;
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector3(m.X, m.Y, 0f)), out var hit)) return;
        fruit = hit.collider.GetComponentInParent<Fruit>();
        if (fruit == null || !fruit.canBeMerged) return;

        boosterOn = false;
        fruit.canBeMerged = false;
        hummerPopup.Kill();
        if (hummerUI != null)
        {
            promptHidden ??= () => hummerUI?.SetActive(false);
            hummerUI.transform.TweenScale(0f, 0.3f).SetEase(Ease.OutBack).SetLink(gameObject).OnComplete(promptHidden);
        }
        fruit.TurnKinematic(true);
        var p = fruit.transform.position;
        if (hummerPrepab != null) hummerObj = TakeHammer(new Vector3(p.X, p.Y - 0.7f, p.Z));
        else HummerHit(); // no hammer to swing: strike at once
    }

    /// <summary>The hammer of an earlier hit, put away when that hit ended. The player sees a new hammer at each hit
    /// either way; brought out again, it swings from the start (<see cref="HummerScript"/>) and makes nothing.</summary>
    GameObject? spareHammer;

    GameObject TakeHammer(Vector3 at)
    {
        var spare = spareHammer;
        spareHammer = null;
        if (spare == null || !spare.IsAlive) return hummerPrepab!.Build(at, Quaternion.Identity, null).gameObject;
        spare.transform.position = at;
        spare.transform.rotation = Quaternion.Identity;
        spare.SetActive(true);
        return spare;
    }

    /// <summary>The end of the hammer's swing.</summary>
    public void HummerHit()
    {
        var target = fruit;
        if (target == null || !target.IsAlive) { clearTimer.Start(this, ClearSeconds, clearDue); return; }
        target.TurnKinematic(false);
        var t = target.transform;
        t.TweenScale(1.05f, 0.05f).SetLink(target.gameObject);
        smashing = target;
        smashed ??= () =>
        {
            var done = smashing;
            smashing = null;
            done?.Merge();
            fruit = null;
            if (AudioManager.Instance.Alive()) AudioManager.Instance!.PlayMergeSound();
            clearTimer.Start(this, ClearSeconds, clearDue);
        };
        t.TweenScale(0f, 0.3f).SetDelay(0.05f).SetLink(target.gameObject).OnComplete(smashed);
    }

    void Clear()
    {
        if (hummerObj != null)
        {
            hummerObj.SetActive(false);
            spareHammer = hummerObj;
        }
        hummerObj = null;
        fruit = null;
        if (GameManager.instance.Alive()) GameManager.instance!.NoHummer();
    }
}
