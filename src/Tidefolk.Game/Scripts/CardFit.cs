using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Keeps a panel's card, with the ribbon over its top, inside the screen's height: a wide window lays the UI out
/// only 1080 units high, where the tall cards of a portrait layout would run off the top and bottom, so the card
/// shrinks to fit (never grows past its built size). A pop on the card (an <see cref="AnimationUI"/> record of
/// this object) lands at that size. Refitted when shown and whenever the window changes size.
/// </summary>
public sealed class CardFit : Component
{
    public CanvasScaler? canvasScaler;
    /// <summary>The entrance animations whose pops of this card land at the fitted size.</summary>
    public AnimationUI? pops;
    /// <summary>Share of the screen's height the card and its ribbon may take.</summary>
    public float margin = 0.94f;

    public float fittedScale { get; private set; } = 1f;

    ScreenFitMark fitted;
    float popEndsAt;

    protected override void OnEnable()
    {
        // Runs before the pops of the same enable read their target.
        Refit();
        popEndsAt = Time.time;
        if (pops == null) return;
        foreach (var a in pops.scaleAnim)
            if (a.uiObj == gameObject) popEndsAt = MathF.Max(popEndsAt, Time.time + a.delay + a.duration);
    }

    protected override void Update()
    {
        if (fitted.Due) Refit();
    }

    void Refit()
    {
        fitted.Fitted();
        fittedScale = Fit();
        if (pops != null)
            foreach (var a in pops.scaleAnim)
                if (a.uiObj == gameObject) a.targetScale = fittedScale;
        // A pop under way lands at its own target; otherwise the card takes its size now.
        if (Time.time >= popEndsAt) transform.localScale = new Vector3(fittedScale, fittedScale, 1f);
    }

    /// <summary>The largest scale, at most 1, at which the card and its ribbon fit the screen's height.</summary>
    float Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || Screen.height <= 0) return 1f;
        float factor = canvasScaler != null ? canvasScaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        if (factor <= 0f) return 1f;
        float halfScreen = Screen.height / factor * 0.5f * margin;
        float half = rt.sizeDelta.Y * 0.5f;
        float over = 0f; // how far the ribbon stands above the card's top
        var ribbon = transform.Find("Ribbon")?.gameObject.GetComponent<RectTransform>();
        if (ribbon != null) over = MathF.Max(0f, ribbon.anchoredPosition.Y + ribbon.sizeDelta.Y * 0.5f);
        float y = rt.anchoredPosition.Y;
        float k = 1f;
        if (half + over > 0f) k = MathF.Min(k, (halfScreen - y) / (half + over));
        if (half > 0f) k = MathF.Min(k, (halfScreen + y) / half);
        return Math.Clamp(k, 0.1f, 1f);
    }
}
