using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>Plays the progression badge's appear animation through its animator's "FadeAppear" trigger.</summary>
public sealed class FadeProgression : Component
{
    public const string fadeAppearTrigger = "FadeAppear";

    public Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    /// <summary>Fires "FadeAppear"; without an animator nothing happens.</summary>
    public void ProgressionAppear()
    {
        if (animator.Alive()) animator!.SetTrigger(fadeAppearTrigger);
    }
}
