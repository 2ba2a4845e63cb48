using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The haptic switch: saved as "HapticOn" and copied to the sound effects; its button is not offered on the desktop.</summary>
public sealed class HapticManager : Component
{
    public const string hapticOnKey = "HapticOn";

    public bool hapticOn = true;
    public Button? hapticButton;
    public Sprite? hapticOnImage, hapticOffImage;

    protected override void Start()
    {
        hapticButton?.gameObject.SetActive(false);
        hapticOn = Prefs.GetInt(hapticOnKey, 1) == 1;
        AudioOnOff.ShowPicture(hapticButton, hapticOn ? hapticOnImage : hapticOffImage);
    }

    public void HaptiButtonClicked()
    {
        AudioOnOff.ShowPicture(hapticButton, hapticOn ? hapticOffImage : hapticOnImage);
        hapticOn = !hapticOn;
        if (AudioManager.Instance.Alive()) AudioManager.Instance!.HapticOnOff(hapticOn);
        Prefs.SetInt(hapticOnKey, hapticOn ? 1 : 0);
    }
}
