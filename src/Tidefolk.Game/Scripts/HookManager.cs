using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The hook above the dropper: it opens each time a fruit is released.</summary>
public sealed class HookManager : Component
{
    Animator? animatorHook;

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onDrop, DropCallback);
    protected override void OnDestroy() => listens.Drop();
    protected override void Start() => animatorHook = GetComponent<Animator>();

    void DropCallback()
    {
        Log.Info("drop");
        animatorHook?.SetTrigger("open");
    }
}
