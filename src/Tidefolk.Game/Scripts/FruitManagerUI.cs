using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>Shows the fruit that comes after the one in the dropper.</summary>
public sealed class FruitManagerUI : Component
{
    public Image? nextFruitImage;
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
    }
}
