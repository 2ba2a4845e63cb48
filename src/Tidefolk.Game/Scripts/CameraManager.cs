using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// On the game camera: frames the board for the screen's shape in the 2D (orthographic) or the 3D (perspective)
/// view, pulls the camera back when the game is lost and snaps it back on a revive. On the desktop the window can
/// change size: the framing is worked out again then (a pull-back keeps its offset), and not while the window is
/// minimised.
/// </summary>
public sealed class CameraManager : Component
{
    public Camera? mainCamera;
    /// <summary>Orthographic size added when the game is lost (2D view).</summary>
    public float sclDistance = 0.8f;
    /// <summary>Distance added to the camera's z when the game is lost (3D view).</summary>
    public float moveDistance = -1f;
    /// <summary>Seconds the game-over change takes.</summary>
    public float changeDuration = 0.6f;
    internal Routine? cameraRoutine;
    internal bool shouldReset;
    internal float startCameraSize;
    internal Vector3 cameraPos;
    internal bool is3DOn;

    // The running or finished pull-back, as offsets from the framing, so a new framing keeps it.
    float changeFrom, changeTo;
    bool viewApplied;
    int fittedWidth, fittedHeight;

    static readonly Quaternion lookDown = CourseMath.AxisAngle(Vector3.UnitX, 7f * MathF.PI / 180f);

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake()
    {
        listens.On(GameEvents.onGameStateChanged, GameStateChangedCallback);
        listens.On(GameEvents.on3dOn, On3dModeOn);
    }

    protected override void OnDestroy()
    {
        listens.Drop();
    }

    protected override void Start()
    {
        mainCamera ??= GetComponent<Camera>();
    }

    static float Aspect => (float)Screen.width / Screen.height;

    /// <summary>From this aspect up the 3D view is framed close: the top controls stand beside the board.</summary>
    public const float WideAspect3D = 1f;

    void On3dModeOn(bool is3d)
    {
        is3DOn = is3d;
        if (is3d) CameraPerspective();
        else CameraOrtho();
        viewApplied = true;
        fittedWidth = Screen.width;
        fittedHeight = Screen.height;
    }

    void CameraPerspective()
    {
        mainCamera ??= GetComponent<Camera>();
        if (mainCamera == null) return;
        mainCamera.orthographic = false;
        var t = mainCamera.transform;
        t.rotation = lookDown;
        // Narrower than square the next-fruit bubble stands over the dropper's rail: the camera stands back and higher,
        // so the cloud and the held fruit hang below it. From square up the bubble is clear of the rail's columns (or
        // moves beside the board) and the board is framed close.
        t.position = Aspect < WideAspect3D ? new Vector3(0f, 1.5f, -12f) : new Vector3(0f, 0.6f, -10f);
        cameraPos = t.position;
    }

    void CameraOrtho()
    {
        mainCamera ??= GetComponent<Camera>();
        if (mainCamera == null) return;
        mainCamera.orthographic = true;
        var t = mainCamera.transform;
        t.position = new Vector3(0f, -0.6f, -10f);
        t.rotation = Quaternion.Identity;
        float aspect = Aspect;
        if (aspect > 0.56f) mainCamera.orthographicSize = 5f;
        if (aspect > 1f)
        {
            mainCamera.orthographicSize = 4.5f;
            t.position = new Vector3(0f, -0.5f, -10f);
        }
        if (aspect < 0.56f)
        {
            mainCamera.orthographicSize = 5.8f;
            var p = t.position;
            t.position = new Vector3(p.X, -0.4f, p.Z);
        }
        startCameraSize = mainCamera.orthographicSize;
    }

    void GameStateChangedCallback(GameState state)
    {
        if (state == GameState.Gameover)
        {
            shouldReset = false;
            cameraRoutine = StartRoutine(is3DOn ? MoveCamera() : ScaleCamera());
        }
        else if (state == GameState.Revive)
        {
            if (cameraRoutine != null)
            {
                shouldReset = true;
                StopRoutine(cameraRoutine);
                cameraRoutine = null;
            }
            changeFrom = changeTo = 0f;
            if (mainCamera == null) return;
            if (!is3DOn) mainCamera.orthographicSize = startCameraSize;
            else mainCamera.transform.position = cameraPos;
        }
    }

    /// <summary>2D view: the orthographic size grows by <see cref="sclDistance"/> over <see cref="changeDuration"/>.</summary>
    IEnumerator ScaleCamera()
    {
        if (mainCamera == null) yield break;
        float start = mainCamera.orthographicSize;
        changeFrom = start - startCameraSize;
        changeTo = changeFrom + sclDistance * AccessSettings.Motion(AccessSettings.CalmPullBack);
        float elapsed = 0f;
        while (elapsed < changeDuration)
        {
            if (shouldReset) { shouldReset = false; yield break; }
            mainCamera.orthographicSize = startCameraSize + changeFrom + Math.Clamp(elapsed / changeDuration, 0f, 1f) * (changeTo - changeFrom);
            elapsed += Time.deltaTime;
            yield return null;
        }
        mainCamera.orthographicSize = startCameraSize + changeTo;
    }

    /// <summary>3D view: the camera moves <see cref="moveDistance"/> along z over <see cref="changeDuration"/>.</summary>
    IEnumerator MoveCamera()
    {
        if (mainCamera == null) yield break;
        var t = mainCamera.transform;
        changeFrom = t.position.Z - cameraPos.Z;
        changeTo = changeFrom + moveDistance * AccessSettings.Motion(AccessSettings.CalmPullBack);
        float elapsed = 0f;
        while (elapsed < changeDuration)
        {
            if (shouldReset) { shouldReset = false; yield break; }
            float z = changeFrom + Math.Clamp(elapsed / changeDuration, 0f, 1f) * (changeTo - changeFrom);
            t.position = cameraPos + new Vector3(0f, 0f, z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        t.position = cameraPos + new Vector3(0f, 0f, changeTo);
    }

    protected override void Update()
    {
        if (!viewApplied || Screen.minimized || (Screen.width == fittedWidth && Screen.height == fittedHeight)) return;
        Refit();
    }

    /// <summary>The window changed size: frame the board again; a pull-back under way or done keeps its offset.</summary>
    void Refit()
    {
        float offset = CurrentOffset();
        On3dModeOn(is3DOn);
        if (mainCamera == null || offset == 0f) return;
        if (is3DOn) mainCamera.transform.position = cameraPos + new Vector3(0f, 0f, offset);
        else mainCamera.orthographicSize = startCameraSize + offset;
    }

    float CurrentOffset()
    {
        if (mainCamera == null) return 0f;
        return is3DOn ? mainCamera.transform.position.Z - cameraPos.Z : mainCamera.orthographicSize - startCameraSize;
    }
}
