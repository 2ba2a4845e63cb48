using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The hook above the dropper: it opens each time a fruit is released.</summary>
public sealed class HookManager : Component
{
    Animator? animatorHook;

    protected override void Awake() => FruitManager.onDrop += DropCallback;
    protected override void OnDestroy() => FruitManager.onDrop -= DropCallback;
    protected override void Start() => animatorHook = GetComponent<Animator>();

    void DropCallback()
    {
        Log.Info("drop");
        animatorHook?.SetTrigger("open");
    }
}
