/*
 * Refreshes the next-fruit picture each time FruitManager's static event fires, pulling the sprite
 * because the event carries no argument.
 */
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>Shows the fruit that comes after the one in the dropper.</summary>
public sealed class FruitManagerUI : Component
{
    public Image? nextFruitImage;
    public FruitManager? fruitManager;

    protected override void Awake() => FruitManager.onNextFruitIndexSet += UpdateNextFruitImage;
    /// <summary>
    /// The static event would otherwise keep calling this component after its destruction.
    /// </summary>
    protected override void OnDestroy() => FruitManager.onNextFruitIndexSet -= UpdateNextFruitImage;

    void UpdateNextFruitImage()
    {
        fruitManager ??= GetComponent<FruitManager>();
        if (fruitManager == null || nextFruitImage == null) return;
        nextFruitImage.sprite = fruitManager.GetNextFruitSprite();
    }
}
