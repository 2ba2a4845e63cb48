using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The sound and music switches of the game scene: mutes the effects source and the kept-alive background music
/// (the object named "BgMusic"), shows each button's on or off picture, saves both switches, and silences both
/// while an advertisement or a portal break is on screen without waking a switch the player turned off.
/// </summary>
public sealed class AudioOnOff : Component
{
    public static AudioOnOff? Instance { get => GameRun.Current.audioOnOff; set => GameRun.Current.audioOnOff = value; }

    public const string soundOnKey = "SoundOn";
    public const string musicOnKey = "MusicOn";
    /// <summary>Name of the kept-alive object whose source plays the background music.</summary>
    public const string bgMusicName = "BgMusic";

    public static bool soundOn { get => GameRun.Current.soundOn; set => GameRun.Current.soundOn = value; }
    public static bool musicOn { get => GameRun.Current.musicOn; set => GameRun.Current.musicOn = value; }

    public Button? soundButton, musicButton;
    public Sprite? soundOnImage, musicOnImage;
    public Sprite? soundOffImage, musicOffImage;
    /// <summary>The sound-effect source.</summary>
    public AudioSource? sounds;
    public AudioSource? bgMusic;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref GameRun.Current.audioOnOff, this)) return;
        soundOnImage = ImageOf(soundButton)?.sprite;
        musicOnImage = ImageOf(musicButton)?.sprite;
        // Started straight into the game scene (tests, a portal build) there is no loader and so no music.
        bgMusic = GameObject.Find(bgMusicName)?.GetComponent<AudioSource>();

        soundOn = Prefs.GetInt(soundOnKey, 1) == 1;
        ShowPicture(soundButton, soundOn ? soundOnImage : soundOffImage);
        if (sounds != null) sounds.mute = !soundOn;

        musicOn = Prefs.GetInt(musicOnKey, 1) == 1;
        ShowPicture(musicButton, musicOn ? musicOnImage : musicOffImage);
        if (bgMusic != null) bgMusic.mute = !musicOn;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SoundButtonClickked()
    {
        ShowPicture(soundButton, soundOn ? soundOffImage : soundOnImage);
        soundOn = !soundOn;
        if (sounds != null) sounds.mute = !soundOn;
        Prefs.SetInt(soundOnKey, soundOn ? 1 : 0);
    }

    public void MusicButtonClickked()
    {
        ShowPicture(musicButton, musicOn ? musicOffImage : musicOnImage);
        musicOn = !musicOn;
        if (bgMusic != null) bgMusic.mute = !musicOn;
        Prefs.SetInt(musicOnKey, musicOn ? 1 : 0);
    }

    /// <summary>Silences both sources for an advertisement or a portal break (a switched-off one stays as it is).</summary>
    public void MuteAllMusic()
    {
        if (soundOn && sounds != null) sounds.mute = true;
        if (musicOn && bgMusic != null) bgMusic.mute = true;
    }

    /// <summary>After the break: only the switches that are on sound again.</summary>
    public void UnMuteAllMusic()
    {
        if (soundOn && sounds != null) sounds.mute = false;
        if (musicOn && bgMusic != null) bgMusic.mute = false;
    }

    internal static Image? ImageOf(Button? button) => button != null ? button.GetComponent<Image>() : null;

    internal static void ShowPicture(Button? button, Sprite? picture)
    {
        var image = ImageOf(button);
        if (image != null && picture != null) image.sprite = picture;
    }
}
