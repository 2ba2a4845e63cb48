using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// A music switch that lives on across scene loads and remembers its state only for this launch: it mutes its own
/// music source and swaps its button's picture; nothing is saved.
/// </summary>
public sealed class AudioOnOff1 : Component
{
    public static bool musicOn { get => GameRun.Current.keptMusicOn; set => GameRun.Current.keptMusicOn = value; }

    public Button? musicButton;
    public Sprite? musicOnImage;
    public Sprite? musicOffImage;
    public AudioSource? bgMusic;

    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    protected override void Start() => musicOnImage = AudioOnOff.ImageOf(musicButton)?.sprite;

    public void MusicButtonClickked()
    {
        AudioOnOff.ShowPicture(musicButton, musicOn ? musicOffImage : musicOnImage);
        musicOn = !musicOn;
        if (bgMusic != null) bgMusic.mute = !musicOn;
    }
}
