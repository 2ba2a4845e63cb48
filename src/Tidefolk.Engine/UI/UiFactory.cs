namespace Tidefolk.Engine;

/// <summary>
/// Builds the usual UI objects in code, the way the scene builders lay out panels. Every object gets a
/// RectTransform; listeners passed here are the scene's (persistent) listeners.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas with a scaler (scale with screen size from the reference resolution).</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = referenceResolution;
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty UI object, centred in its parent, 100 × 100.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An object placed at an anchor point of its parent (pivot at the same point), of a size, offset by a position.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = CreateRect(parent, name);
        r.Place(anchor, size, position);
        return r;
    }

    /// <summary>A full-parent panel with a background image (colour, optional sprite) and a canvas group for fades.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var r = CreateRect(parent, name);
        r.Stretch();
        r.gameObject.AddComponent<CanvasGroup>();
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = CreateRect(parent, name, anchor, size, position);
        var img = r.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>A text filling its parent (use the RectTransform to place it elsewhere).</summary>
    public static Text CreateText(Transform parent, string name, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var r = CreateRect(parent, name);
        r.Stretch();
        var t = r.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button: an image (sprite or plain colour) with an optional centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, Sprite? sprite, string? label, Vector2 anchor, Vector2 size, Vector2 position,
        Action? onClick = null, Color? color = null, float fontSize = 40, Color? labelColor = null)
    {
        var img = CreateImage(parent, name, sprite, color ?? Color.white, anchor, size, position);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label != null) CreateText(img.transform, "Text", label, fontSize, labelColor ?? Color.black);
        if (onClick != null) b.onClick.AddPersistentListener(onClick);
        return b;
    }

    /// <summary>A toggle: a background box with a mark child "Checkmark" shown while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, bool isOn,
        Sprite? background = null, Sprite? mark = null, Action<bool>? onValueChanged = null)
    {
        var bg = CreateImage(parent, name, background, new Color(0.9f, 0.9f, 0.9f), anchor, size, position);
        var markImg = CreateImage(bg.transform, "Checkmark", mark, new Color(0.2f, 0.7f, 0.3f), new Vector2(0.5f, 0.5f), size * 0.7f, Vector2.Zero);
        markImg.raycastTarget = false;
        var t = bg.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = markImg;
        t.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) t.onValueChanged.AddPersistentListener(onValueChanged);
        return t;
    }

    /// <summary>A horizontal slider: a track, a fill ("Fill Area/Fill") and a round handle ("Handle Slide Area/Handle").</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        float minValue, float maxValue, float value, bool wholeNumbers = false, Sprite? handleSprite = null, Action<float>? onValueChanged = null)
    {
        var root = CreateRect(parent, name, anchor, size, position);
        var track = CreateRect(root.transform, "Background");
        track.anchorMin = new Vector2(0, 0.3f); track.anchorMax = new Vector2(1, 0.7f);
        track.offsetMin = Vector2.Zero; track.offsetMax = Vector2.Zero;
        track.gameObject.AddComponent<Image>().color = new Color(0.75f, 0.75f, 0.75f);
        var fillArea = CreateRect(root.transform, "Fill Area");
        fillArea.anchorMin = new Vector2(0, 0.3f); fillArea.anchorMax = new Vector2(1, 0.7f);
        fillArea.offsetMin = Vector2.Zero; fillArea.offsetMax = Vector2.Zero;
        var fill = CreateRect(fillArea.transform, "Fill");
        fill.sizeDelta = Vector2.Zero;
        fill.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.6f, 1f);
        var handleArea = CreateRect(root.transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = CreateRect(handleArea.transform, "Handle");
        handle.sizeDelta = new Vector2(size.Y, 0);
        var hImg = handle.gameObject.AddComponent<Image>();
        hImg.sprite = handleSprite;
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = hImg;
        s.fillRect = fill;
        s.handleRect = handle;
        s.wholeNumbers = wholeNumbers;
        s.minValue = minValue;
        s.maxValue = maxValue;
        s.SetValueWithoutNotify(value);
        if (onValueChanged != null) s.onValueChanged.AddPersistentListener(onValueChanged);
        return s;
    }

    /// <summary>A vertical scroll view: a clipped viewport "Viewport" (the view's own rectangle) holding a top-anchored "Content" of the given height.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float contentHeight, Color? background = null)
    {
        var root = CreateRect(parent, name, anchor, size, position);
        root.gameObject.AddComponent<Image>().color = background ?? new Color(0, 0, 0, 0.25f);
        var viewport = CreateRect(root.transform, "Viewport");
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect(viewport.transform, "Content");
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = Vector2.Zero;
        var sr = root.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = false;
        return sr;
    }
}
