using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Re-lays the UI for the screen's shape: on screens wider than <see cref="defaultAspect"/> the corner controls are
/// measured from the centre as in a layout of the reference width and the reference resolution turns landscape
/// (1920 × 1080); on tall screens some elements shift or grow. Runs when it starts and again whenever the window
/// changes size (each time from the layout the scene built), never while the window is minimised.
/// </summary>
public sealed class CameraAdjust : BuiltLayoutFit
{
    /// <summary>An element that gets a fixed y position and a scale on wide screens (0 leaves either alone).</summary>
    public sealed class UIStuff
    {
        public GameObject? topCenterUIs;
        public float posY = 100f;
        public float scale = 1f;
    }

    /// <summary>An element that gets a scale on tall screens (0 leaves it alone).</summary>
    public sealed class MobileButtons
    {
        public GameObject? mobileButtons;
        public float scale = 1f;
    }

    public UIStuff[] uiStuffs = Array.Empty<UIStuff>();
    public MobileButtons[] mobileButtons = Array.Empty<MobileButtons>();
    public GameObject[] topSideButtons = Array.Empty<GameObject>();
    public GameObject[] topCenterUis = Array.Empty<GameObject>();
    public GameObject[] lowSideButtons = Array.Empty<GameObject>();
    public GameObject[] middleLowButtons = Array.Empty<GameObject>();
    public GameObject[] mobileUis = Array.Empty<GameObject>();
    /// <summary>How far right the tall layout moves each of <see cref="mobileUis"/>.</summary>
    public const float MobileShift = 150f;
    public CanvasScaler? canvasScaler;
    /// <summary>Wider than this the landscape layout is used: from here on its 1920 × 1080 box fits the window at a
    /// larger scale than the portrait 1080 × 1920 one (the two are equal at a square window).</summary>
    public float defaultAspect = 1f;

    /// <summary>The layout as the scene built it, so that each fit starts from it.</summary>
    readonly Dictionary<RectTransform, (Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector3 scale)> built = new();
    Vector2 builtReference;

    protected override void Start()
    {
        Refit();
    }

    protected override void FitToScreen()
    {
        float aspect = (float)Screen.width / Screen.height;
        if (aspect > defaultAspect)
        {
            var reference = canvasScaler != null ? canvasScaler.referenceResolution : new Vector2(1080f, 1920f);
            float half = reference.X / 2f, halfH = reference.Y / 2f;
            foreach (var go in topSideButtons)
            {
                var rt = Rect(go);
                if (rt == null) continue;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                var p = rt.anchoredPosition;
                rt.anchoredPosition = new Vector2(p.X < 0 ? half + p.X : p.X - half, p.Y);
            }
            foreach (var go in lowSideButtons)
            {
                var rt = Rect(go);
                if (rt == null) continue;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
                var p = rt.anchoredPosition;
                rt.anchoredPosition = new Vector2(p.X < 0 ? half + p.X : p.X - half, p.X < 0 ? halfH - p.Y : p.Y);
            }
            foreach (var go in topCenterUis)
            {
                var rt = Rect(go);
                if (rt == null) continue;
                rt.anchoredPosition = new Vector2(0f, rt.anchoredPosition.Y + 40f);
            }
            foreach (var go in middleLowButtons)
            {
                var rt = Rect(go);
                if (rt == null) continue;
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, 170f);
                rt.offsetMin = new Vector2(rt.offsetMin.X, 0f);
                rt.offsetMax = new Vector2(rt.offsetMax.X, 340f);
            }
            foreach (var s in uiStuffs)
            {
                var rt = Rect(s.topCenterUIs);
                if (rt == null) continue;
                if (s.posY != 0f) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, s.posY);
                if (s.scale != 0f) rt.transform.localScale = new Vector3(s.scale, s.scale, s.scale);
            }
            if (canvasScaler != null) canvasScaler.referenceResolution = new Vector2(1920f, 1080f);
        }
        else
        {
            foreach (var go in mobileUis)
            {
                var rt = Rect(go);
                if (rt == null) continue;
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X + MobileShift, rt.anchoredPosition.Y);
            }
            foreach (var b in mobileButtons)
            {
                var rt = Rect(b.mobileButtons);
                if (rt == null || b.scale == 0f) continue;
                rt.transform.localScale = new Vector3(b.scale, b.scale, b.scale);
            }
        }
    }

    /// <summary>
    /// Gives null for an empty slot, a destroyed object or one without a RectTransform, and callers
    /// skip those.
    /// </summary>
    static RectTransform? Rect(GameObject? go) => go != null && go.IsAlive ? go.GetComponent<RectTransform>() : null;

    IEnumerable<GameObject?> Elements()
    {
        foreach (var go in topSideButtons) yield return go;
        foreach (var go in lowSideButtons) yield return go;
        foreach (var go in topCenterUis) yield return go;
        foreach (var go in middleLowButtons) yield return go;
        foreach (var go in mobileUis) yield return go;
        foreach (var s in uiStuffs) yield return s.topCenterUIs;
        foreach (var b in mobileButtons) yield return b.mobileButtons;
    }

    protected override void RecordBuilt()
    {
        builtReference = canvasScaler != null ? canvasScaler.referenceResolution : new Vector2(1080f, 1920f);
        foreach (var go in Elements())
        {
            var rt = Rect(go);
            if (rt == null || built.ContainsKey(rt)) continue;
            built[rt] = (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta, rt.transform.localScale);
        }
    }

    protected override void RestoreBuilt()
    {
        if (canvasScaler != null) canvasScaler.referenceResolution = builtReference;
        foreach (var (rt, l) in built)
        {
            if (!rt.IsAlive) continue;
            rt.anchorMin = l.aMin;
            rt.anchorMax = l.aMax;
            rt.anchoredPosition = l.pos;
            rt.sizeDelta = l.size;
            rt.transform.localScale = l.scale;
        }
    }
}
