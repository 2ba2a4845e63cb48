namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the social service: its start-up and app activations go to "social.jsonl" in the data
/// folder. Initialising completes on a later frame, as a real service answers after the call returns; with
/// <see cref="failInitialization"/> set it completes without being initialised.
/// </summary>
public sealed class LocalSocial : ISocialService
{
    public const string FileName = "social.jsonl";
    readonly JsonLinesFile file;
    Action<bool>? hide;

    public LocalSocial(string? dataDir, bool failInitialization = false)
    {
        file = new JsonLinesFile(dataDir == null ? null : Path.Combine(dataDir, FileName));
        this.failInitialization = failInitialization;
    }

    public JsonLinesFile Record => file;
    public readonly bool failInitialization;
    public bool IsInitialized { get; private set; }
    public int initCalls { get; private set; }
    public int activations { get; private set; }

    public void Init(Action initComplete, Action<bool> hideCallback)
    {
        initCalls++;
        hide = hideCallback;
        var pump = new GameObject("SocialServiceStartup").AddComponent<NextFrameCall>();
        GameObject.DontDestroyOnLoad(pump.gameObject);
        pump.callback = () =>
        {
            IsInitialized = !failInitialization;
            bool ok = IsInitialized;
            file.Append(w =>
            {
                w.WriteString("event", "initialize");
                w.WriteBoolean("initialized", ok);
            });
            initComplete();
        };
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        activations++;
        file.Append(static w => w.WriteString("event", "activateApp"));
    }

    /// <summary>The service's own screen covers the game (false) or leaves it (true): what its hide callback hears.</summary>
    public void ShowOwnScreen(bool covering) => hide?.Invoke(!covering);
}

/// <summary>Runs a callback once, on the first frame after the one it was made in, then removes itself.</summary>
public sealed class NextFrameCall : Component
{
    public Action? callback;
    int madeInFrame = -1;

    protected override void Awake() => madeInFrame = Time.frameCount;

    protected override void Update()
    {
        if (Time.frameCount <= madeInFrame) return;
        var call = callback;
        callback = null;
        GameObject.Destroy(gameObject);
        call?.Invoke();
    }
}
