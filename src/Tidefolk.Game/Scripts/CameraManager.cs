using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// On the game camera: frames the board for the screen's shape in the 2D (orthographic) or the 3D (perspective)
/// view, pulls the camera back when the game is lost and snaps it back on a revive. On the desktop the window can
/// change size: the framing is worked out again then (a pull-back keeps its offset), and not while the window is
/// minimised. The framing always holds the container at rest; while a shake runs the view stands back, smoothly, to
/// hold all of the shake's reach (see <see cref="ShakeScript.viewRoom"/>), and is home before the dropper takes the
/// pointer again.
/// </summary>
public sealed class CameraManager : Component, ShakeScript.IReachSink
{
    public Camera? mainCamera;
    /// <summary>Orthographic size added when the game is lost (2D view).</summary>
    public float sclDistance = 0.8f;
    /// <summary>Distance added to the camera's z when the game is lost (3D view).</summary>
    public float moveDistance = -1f;
    /// <summary>Seconds the game-over change takes.</summary>
    public float changeDuration = 0.6f;
    /// <summary>The container's shake, whose reach the view makes room for.</summary>
    public ShakeScript? shake;
    /// <summary>Share of the view's half height and half width kept clear round the shake's reach while it shakes.</summary>
    public float shakeMargin = 0.04f;
    /// <summary>Pixels the container at rest may reach past the window's edge before the framing stands back for it (a
    /// corner on the edge pixel).</summary>
    public float restSlackPixels = 0.5f;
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
        HoldTheBoard();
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

    /// <summary>The window changed size: frame the board again; a pull-back under way or done keeps its offset, and a
    /// shake's room is measured again for the new shape.</summary>
    void Refit()
    {
        float room = roomShown;
        ShowRoom(0f);
        float offset = CurrentOffset();
        On3dModeOn(is3DOn);
        if (mainCamera != null && offset != 0f)
        {
            if (is3DOn) mainCamera.transform.position = cameraPos + new Vector3(0f, 0f, offset);
            else mainCamera.orthographicSize = startCameraSize + offset;
        }
        if (room > 0f) ShowRoom(room);
    }

    // ---------------------------------------------------------------- room for the container

    /// <summary>The share of the shake's room shown now, and the view it stands back from.</summary>
    float roomShown;

    /// <summary>The view stands back for a shake: what is placed by the board's framing in play waits for it to be home.</summary>
    public bool standingBack => roomShown > 0f;
    float roomBaseSize, roomSize;
    Vector3 roomBasePos, roomMove;

    protected override void LateUpdate()
    {
        float room = shake.Alive() ? shake!.viewRoom : 0f;
        if (room != roomShown) ShowRoom(room);
    }

    /// <summary>Stands the view back by a share of the shake's room: 0 is the framing itself, exactly.</summary>
    void ShowRoom(float share)
    {
        if (mainCamera == null) return;
        if (roomShown == 0f && share == 0f) return;
        var t = mainCamera.transform;
        if (roomShown == 0f)
        {
            roomBaseSize = mainCamera.orthographicSize;
            roomBasePos = t.position;
            MeasureRoom();
        }
        roomShown = share;
        if (mainCamera.orthographic) mainCamera.orthographicSize = share == 0f ? roomBaseSize : roomBaseSize + share * roomSize;
        t.position = share == 0f ? roomBasePos : roomBasePos + share * roomMove;
    }

    /// <summary>How far the view must stand back from its framing to hold the whole of the shake's reach.</summary>
    void MeasureRoom()
    {
        roomSize = 0f;
        roomMove = Vector3.Zero;
        if (mainCamera == null || !shake.Alive()) return;
        Measure(roomBasePos, mainCamera.transform.rotation, 1f - shakeMargin, 1f - shakeMargin);
        shake!.Reach(this);
        if (mainCamera.orthographic)
        {
            Fit(roomBaseSize, out float size, out float y);
            roomSize = size - roomBaseSize;
            roomMove = new Vector3(0f, y - roomBasePos.Y, 0f);
        }
        else roomMove = new Vector3(0f, 0f, back);
    }

    /// <summary>The play framing holds the container at rest at any window shape (past 9:20 the fixed sizes leave its
    /// walls at the window's edges).</summary>
    void HoldTheBoard()
    {
        if (mainCamera == null || !shake.Alive()) return;
        var t = mainCamera.transform;
        Measure(t.position, t.rotation, 1f + 2f * restSlackPixels / MathF.Max(1f, Screen.width), 1f + 2f * restSlackPixels / MathF.Max(1f, Screen.height));
        shake!.Reach(this, swept: false);
        if (mainCamera.orthographic)
        {
            Fit(mainCamera.orthographicSize, out float size, out float y);
            mainCamera.orthographicSize = size;
            t.position = new Vector3(t.position.X, y, t.position.Z);
            startCameraSize = size;
        }
        else
        {
            t.position += new Vector3(0f, 0f, back);
            cameraPos = t.position;
        }
    }

    // What a measure keeps of the points it is given: the camera's place and turn, the shares of the view's half width
    // and half height the points must lie in, and (2D) their extent or (3D) how far back the camera must stand.
    Vector3 measureAt;
    Quaternion measureTurn;
    float keepX, keepY, halfWidth, bottom, top, back;
    bool measured;

    void Measure(Vector3 at, Quaternion turn, float shareX, float shareY)
    {
        measureAt = at;
        measureTurn = turn;
        keepX = shareX;
        keepY = shareY;
        halfWidth = back = 0f;
        bottom = float.PositiveInfinity;
        top = float.NegativeInfinity;
        measured = false;
    }

    void ShakeScript.IReachSink.Take(Vector3 p)
    {
        measured = true;
        if (mainCamera == null) return;
        if (mainCamera.orthographic)
        {
            halfWidth = MathF.Max(halfWidth, MathF.Abs(p.X - measureAt.X));
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
            return;
        }
        // 3D: the least step back along z (0 or less) from which this point is seen, if the points so far leave it unseen.
        if (Sees(p, measureAt + new Vector3(0f, 0f, back))) return;
        float near = back, far = MathF.Min(back, -1f);
        while (!Sees(p, measureAt + new Vector3(0f, 0f, far)) && far > -64f) { near = far; far *= 2f; }
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (near + far);
            if (Sees(p, measureAt + new Vector3(0f, 0f, mid))) far = mid;
            else near = mid;
        }
        back = far;
    }

    /// <summary>2D view: the least half height, at least <paramref name="size"/>, and the height nearest the measure's
    /// that hold every point measured within its shares of the view.</summary>
    void Fit(float size, out float fitSize, out float fitY)
    {
        float aspect = Aspect;
        fitSize = size;
        fitY = measureAt.Y;
        if (!measured || !(aspect > 0f)) return;
        fitSize = MathF.Max(size, MathF.Max(halfWidth / (aspect * keepX), (top - bottom) * 0.5f / keepY));
        float low = top - fitSize * keepY, high = bottom + fitSize * keepY;
        fitY = Math.Clamp(measureAt.Y, low, MathF.Max(low, high));
    }

    /// <summary>3D view: the point is seen from a camera at <paramref name="at"/>, turned as measured, within the shares.</summary>
    bool Sees(Vector3 p, Vector3 at)
    {
        if (mainCamera == null) return true;
        float tan = CourseMath.Tan(mainCamera.fieldOfView * MathF.PI / 360f), aspect = Aspect;
        var local = CourseMath.Rotate(p - at, CourseMath.Inverse(measureTurn));
        if (local.Z <= mainCamera.nearClipPlane) return false;
        return MathF.Abs(local.X) <= local.Z * tan * aspect * keepX && MathF.Abs(local.Y) <= local.Z * tan * keepY;
    }

    float CurrentOffset()
    {
        if (mainCamera == null) return 0f;
        return is3DOn ? mainCamera.transform.position.Z - cameraPos.Z : mainCamera.orthographicSize - startCameraSize;
    }
}
