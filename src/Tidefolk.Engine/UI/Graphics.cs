namespace Tidefolk.Engine;

/// <summary>
/// Something the UI draws in its RectTransform: an image or a text. The colour drawn is
/// <see cref="color"/> × the tint of the control that targets it × <see cref="canvasAlpha"/> × the group alpha.
/// </summary>
public abstract class Graphic : Component
{
    internal Selectable? tintSource;

    public Color color { get; set; } = Color.white;
    /// <summary>Takes the pointer (and hides what is under it from the pointer).</summary>
    public bool raycastTarget { get => target; set { if (target != value) { target = value; RectTransform.UiChanged(this); } } }
    bool target = true;
    /// <summary>An extra alpha set by controls (a toggle's mark is hidden with 0), 1 by default.</summary>
    public float canvasAlpha { get; set; } = 1f;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
    public Canvas? canvas => owner == null ? null : UiLayout.RootCanvasOf(owner);

    /// <summary>The colour tint of the control (button, toggle, slider) whose target graphic this is; white when none.</summary>
    public Color tint => tintSource != null && tintSource.isActiveAndEnabled && tintSource.targetGraphic == this
        ? tintSource.currentTint : Color.white;

    protected internal override void OnEnable()
    {
        // a control added before its graphic picks the graphic up here
        var s = GetComponent<Selectable>();
        if (s != null && s.targetGraphic == null) s.targetGraphic = this;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour when there is none) stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>Keeps the sprite's aspect ratio, fitted inside the rectangle and centred on it.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Sliced images: border widths in sprite pixels (left, bottom, right, top) kept unstretched.</summary>
    public Vector4 border { get; set; }
    /// <summary>Sliced images: borders are drawn this many times thinner.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 = fill from the left (horizontal) or the bottom (vertical); 1 = from the other side.</summary>
    public int fillOrigin { get; set; }
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 pixels per canvas unit for a sprite of 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (sprite == null || rt == null) return;
        float k = 100f / sprite.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.texture.width * k, sprite.texture.height * k);
    }

    /// <summary>
    /// Where a simple or filled image draws inside <paramref name="rect"/> (own space, canvas units) and which part
    /// of the texture it shows (<paramref name="source"/> in texture pixels, y down from the top row).
    /// </summary>
    public void ComputeQuad(in Rect rect, out Rect draw, out Rect source)
    {
        draw = rect;
        float tw = sprite?.texture.width ?? 1, th = sprite?.texture.height ?? 1;
        source = new Rect(0, 0, tw, th);
        if (preserveAspect && sprite != null && rect.width > 0 && rect.height > 0)
        {
            float sa = tw / th, ra = rect.width / rect.height;
            if (ra > sa) { float w = rect.height * sa; draw = new Rect(rect.x + (rect.width - w) / 2, rect.y, w, rect.height); }
            else { float h = rect.width / sa; draw = new Rect(rect.x, rect.y + (rect.height - h) / 2, rect.width, h); }
        }
        if (type != ImageType.Filled || fill >= 1f) return;
        var d = draw;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = d.width * fill, sw = tw * fill;
            if (fillOrigin == 0) { draw = d with { width = w }; source = new Rect(0, 0, sw, th); }
            else { draw = new Rect(d.xMax - w, d.y, w, d.height); source = new Rect(tw - sw, 0, sw, th); }
        }
        else
        {
            float h = d.height * fill, sh = th * fill;
            // texture rows run from the top: the bottom part of the image is the end of the rows
            if (fillOrigin == 0) { draw = d with { height = h }; source = new Rect(0, th - sh, tw, sh); }
            else { draw = new Rect(d.x, d.yMax - h, d.width, h); source = new Rect(0, 0, tw, sh); }
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in the rectangle, in the system's UI font. Lines break at '\n' and, when <see cref="wrap"/> is set,
/// between words that would pass the right edge. <see cref="bestFit"/> shrinks the size (down to
/// <see cref="minFontSize"/>) until the text fits the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    string? str = "";       // null while a number set by SetNumber has not been asked for as a string
    char[]? numberChars;    // the digits of the number shown, when SetNumber set it
    int numberLength;
    int numberValue;
    bool isNumber;

    /// <summary>The text shown. After <see cref="SetNumber"/> the string is made on the first read.</summary>
    public string text
    {
        get => str ??= new string(numberChars!, 0, numberLength);
        set
        {
            value ??= "";
            if (!isNumber && ReferenceEquals(str, value)) return;
            str = value;
            isNumber = false;
            version++;
        }
    }

    /// <summary>Shows a whole number (invariant digits) without making a string: a score label that changes
    /// every merge allocates nothing. Setting the number it already shows does nothing.</summary>
    public void SetNumber(int number)
    {
        if (isNumber && numberValue == number) return;
        numberChars ??= new char[11]; // "-2147483648"
        number.TryFormat(numberChars, out numberLength, default, System.Globalization.CultureInfo.InvariantCulture);
        numberValue = number;
        isNumber = true;
        str = null;
        version++;
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> chars => str != null ? str.AsSpan() : numberChars.AsSpan(0, numberLength);

    /// <summary>The characters the player reads: the run's translation of the text (a number as it is).</summary>
    public ReadOnlySpan<char> shownChars => isNumber ? numberChars.AsSpan(0, numberLength) : shownText.AsSpan();

    /// <summary>The text as the player reads it in the run's language; looked up again only when the text or the
    /// run's translator change.</summary>
    public string shownText
    {
        get
        {
            if (isNumber) return text;
            var look = Look();
            if (look?.Translate is not { } tr) return str!;
            if (!ReferenceEquals(shownFor, str) || shownEpoch != look.Epoch)
            {
                shown = tr(str!) ?? str!;
                shownFor = str;
                shownEpoch = look.Epoch;
            }
            return shown!;
        }
    }

    string? shown, shownFor;
    int shownEpoch = -1;

    TextLook? Look() => owner != null ? owner.runtime.TextLook : EngineRuntime.CurrentOrNull?.TextLook;

    /// <summary>The line height drawn before any fit: <see cref="fontSize"/> times the run's text size, grown at most to
    /// the run's <see cref="TextLook.GrowCap"/> (never below the built size).</summary>
    public float shownFontSize => Look() is { } look && look.Scale != 1f
        ? MathF.Max(fontSize, MathF.Min(fontSize * look.Scale, look.GrowCap))
        : fontSize;

    /// <summary>The smallest line height the text shrinks to when it does not fit: <see cref="minFontSize"/> for a
    /// best-fit text, else its built size times the run's <see cref="TextLook.ShrinkFloor"/>.</summary>
    public float shrinkFontSize => bestFit ? minFontSize : fontSize * (Look()?.ShrinkFloor ?? 1f);

    /// <summary>Changes with every change of the text, so that a layout knows when to be redone.</summary>
    public int version { get; private set; }

    /// <summary>Changes with the text and with the run's translator or text size.</summary>
    public int shownVersion => unchecked(version * 397 + (Look()?.Epoch ?? 0));
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 36;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public float lineSpacing { get; set; } = 1f;
    public bool wrap { get; set; } = true;
    public bool bestFit { get; set; }
    public float minFontSize { get; set; } = 10;

    public Text() { raycastTarget = false; }
}
