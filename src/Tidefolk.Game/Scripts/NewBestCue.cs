using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The Failed card's "new best!": each time it shows it pops up from small, with a rising pair of chimes when
/// the game's sound is on.</summary>
public sealed class NewBestCue : Component
{
    public float popSeconds = 0.45f;

    protected override void OnEnable()
    {
        transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        transform.KillTweens();
        transform.TweenScale(1f, popSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetLink(gameObject);
        var audio = AudioManager.Instance;
        if (audio.Alive() && audio!.playSound && audio.mergeSource != null)
        {
            audio.mergeSource.PlayOneShot(Synth.Chime(784f));
            audio.mergeSource.PlayOneShot(Synth.Chime(1175f));
        }
    }
}
