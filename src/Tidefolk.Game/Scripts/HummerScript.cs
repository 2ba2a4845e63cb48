namespace Tidefolk.Game;

/// <summary>On the hammer: its swing animation ends by calling <see cref="OnAnimationEnd"/>.</summary>
public sealed class HummerScript : Component
{
    protected override void Start() => GetComponent<Animator>()?.SetTrigger("swing");

    public void OnAnimationEnd()
    {
        if (BoosterHummer.Instance.Alive()) BoosterHummer.Instance!.HummerHit();
    }
}
