namespace Tidefolk.Game;

/// <summary>On the hammer: its swing animation ends by calling <see cref="OnAnimationEnd"/>. A hammer brought out
/// again for a later hit swings again, on the frame after it comes back, as a new one does at its start.</summary>
public sealed class HummerScript : Component
{
    bool begun, swingDue;

    protected override void Start()
    {
        begun = true;
        Swing();
    }

    protected override void OnEnable()
    {
        if (begun) swingDue = true;
    }

    protected override void Update()
    {
        if (!swingDue) return;
        swingDue = false;
        Swing();
    }

    void Swing() => GetComponent<Animator>()?.SetTrigger("swing");

    public void OnAnimationEnd()
    {
        if (BoosterHummer.Instance.Alive()) BoosterHummer.Instance!.HummerHit();
    }
}
