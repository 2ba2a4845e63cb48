using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Fits its own UI rectangle to the screen's safe area (the whole window on a desktop) and, on screens wider than
/// 0.6, scales the UI by the screen's height. Fits when it is created and again whenever the window changes size,
/// never while the window is minimised.
/// </summary>
public sealed class SafeArea : BuiltLayoutFit
{
    public RectTransform[] _exceptions = Array.Empty<RectTransform>();
    public CanvasScaler? canvasScaler;
    /// <summary>The rectangle fitted: the component's own, unless the scene names one (the component then lives on an
    /// object that stays active while panels come and go, so it can follow the window).</summary>
    public RectTransform? _rectTransform;
    internal Rect _safeArea;
    internal Vector2 _minAnchor, _maxAnchor;

    readonly List<(RectTransform rt, Vector2 pos)> builtExceptions = new();
    float builtMatch;

    protected override void Awake()
    {
        _rectTransform ??= GetComponent<RectTransform>();
        Refit();
    }

    protected override void RestoreBuilt()
    {
        if (canvasScaler != null) canvasScaler.matchWidthOrHeight = builtMatch;
        foreach (var (rt, pos) in builtExceptions) if (rt.IsAlive) rt.anchoredPosition = pos;
    }

    protected override void FitToScreen()
    {
        if ((double)((float)Screen.width / Screen.height) > 0.6 && canvasScaler != null) canvasScaler.matchWidthOrHeight = 1f;
        _safeArea = Screen.safeArea;
        _minAnchor = _safeArea.min;
        _maxAnchor = _safeArea.min + _safeArea.size;
        _minAnchor = new Vector2(_minAnchor.X / Screen.width, _minAnchor.Y / Screen.height);
        _maxAnchor = new Vector2(_maxAnchor.X / Screen.width, _maxAnchor.Y / Screen.height);
        if (_rectTransform != null)
        {
            _rectTransform.anchorMin = _minAnchor;
            _rectTransform.anchorMax = _maxAnchor;
        }
        if (_maxAnchor.Y < 0.99f)
        {
            foreach (var rt in _exceptions)
                if (rt != null && rt.IsAlive) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, rt.anchoredPosition.Y + 20f);
        }
    }

    protected override void RecordBuilt()
    {
        builtMatch = canvasScaler != null ? canvasScaler.matchWidthOrHeight : 0f;
        foreach (var rt in _exceptions) if (rt != null) builtExceptions.Add((rt, rt.anchoredPosition));
    }
}
