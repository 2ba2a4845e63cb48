using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>A sound switch kept only in memory for this launch: it flips its flag and its button's picture.</summary>
public sealed class SoundOff : Component
{
    public static bool isOn { get => GameRun.Current.soundOffIsOn; set => GameRun.Current.soundOffIsOn = value; }

    public Button? button;
    public Sprite? soundOnImage;
    public Sprite? soundOffImage;
    /// <summary>Set in the scene; the switch leaves it as it is.</summary>
    public AudioSource? audioSource;

    protected override void Start() => soundOnImage = AudioOnOff.ImageOf(button)?.sprite;

    public void ButtonClickked()
    {
        AudioOnOff.ShowPicture(button, isOn ? soundOffImage : soundOnImage);
        isOn = !isOn;
    }
}
