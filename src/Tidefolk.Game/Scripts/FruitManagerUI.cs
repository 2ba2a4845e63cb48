using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>Shows the fruit that comes after the one in the dropper; a twin as its two balls, laid out as the dropper
/// holds them.</summary>
public sealed class FruitManagerUI : Component
{
    /// <summary>Side of a single fruit's picture in the bubble, in canvas units.</summary>
    public const float PictureSize = 112f;
    /// <summary>Width a twin's two balls take in the bubble, outline to outline, in canvas units.</summary>
    public const float TwinWidth = 124f;

    public Image? nextFruitImage;
    /// <summary>A twin's second ball, drawn under the first; hidden for a fruit of one ball.</summary>
    public Image? nextPartImage;
    public FruitManager? fruitManager;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onNextFruitIndexSet, UpdateNextFruitImage);
    protected override void OnDestroy() => listens.Drop();

    void UpdateNextFruitImage()
    {
        fruitManager ??= GetComponent<FruitManager>();
        if (fruitManager == null || nextFruitImage == null) return;
        nextFruitImage.sprite = fruitManager.GetNextFruitSprite();
        var main = nextFruitImage.gameObject.GetComponent<RectTransform>();
        var proto = fruitManager.GetNextFruitPrototype();
        var part = proto?.transform.Find("Part");
        var partSprite = part?.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        var partRt = nextPartImage?.gameObject.GetComponent<RectTransform>();
        if (main == null) return;
        if (proto == null || part == null || partSprite == null || nextPartImage == null || partRt == null
            || proto.GetComponent<CircleCollider>() is not { } mainCol || part.gameObject.GetComponent<CircleCollider>() is not { } partCol)
        {
            main.anchoredPosition = Vector2.Zero;
            main.sizeDelta = new Vector2(PictureSize, PictureSize);
            nextPartImage?.gameObject.SetActive(false);
            return;
        }
        // Both balls at the places and sizes the fruit gives them, scaled together so the pair fills the bubble.
        var mainAt = mainCol.offset;
        float mainR = mainCol.radius;
        var partAt = new Vector2(part.localPosition.X, part.localPosition.Y);
        float partR = partCol.radius;
        float x0 = MathF.Min(mainAt.X - mainR, partAt.X - partR), x1 = MathF.Max(mainAt.X + mainR, partAt.X + partR);
        float y0 = MathF.Min(mainAt.Y - mainR, partAt.Y - partR), y1 = MathF.Max(mainAt.Y + mainR, partAt.Y + partR);
        var mid = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        float k = TwinWidth / MathF.Max(1e-4f, x1 - x0);
        // A ball's picture holds its ball in the middle, the margin around it.
        main.anchoredPosition = (mainAt - mid) * k;
        main.sizeDelta = new Vector2(2f * mainR * k * FruitArt.Margin, 2f * mainR * k * FruitArt.Margin);
        nextPartImage.sprite = partSprite;
        partRt.anchoredPosition = (partAt - mid) * k;
        partRt.sizeDelta = new Vector2(2f * partR * k * FruitArt.Margin, 2f * partR * k * FruitArt.Margin);
        nextPartImage.gameObject.SetActive(true);
    }
}
