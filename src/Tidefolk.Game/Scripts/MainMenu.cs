using System.Collections;
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The launch sequence of the loading scene: starts attribution, writes the launch values, loads the game
/// scene in the background and fades the loading panel out over it once it is there.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    public GameObject? loadingPanel;
    public AudioSource? bgMusic;
    CanvasGroup? loadingPanelCanvas;

    protected override void Start()
    {
        // A reload of the loading scene (a reset of progress) brings a new loader while the old one lives on
        // across loads: one loader at a time, so its music never plays twice.
        foreach (var other in GameObject.FindObjectsOfType<MainMenu>(true))
            if (other != this && other.IsAlive) GameObject.Destroy(other.gameObject);

        var attribution = GameServices.attribution;
        attribution.Initialize(GameServices.config.attributionDevKey, null);
        attribution.StartService();

        if (bgMusic != null)
        {
            bgMusic.mute = Prefs.GetInt("MusicOn", 1) != 1;
            bgMusic.volume = AudioOnOff.MusicSourceVolume(Prefs.GetFloat(AudioOnOff.musicVolumeKey, 1f));
            // the loop starts once its mute is settled, so a muted launch never sounds a note
            if (bgMusic.clip != null && !bgMusic.isPlaying) bgMusic.Play();
        }

        Prefs.SetInt("FirstPlay", 1);
        // Every launch starts in the usual mode, or in the one the launch names.
        int mode = GameServices.launchMode is int asked ? ModeCatalogue.Checked(asked) : ModeCatalogue.DefaultMode;
        Prefs.SetInt("is3dKey", ModeCatalogue.All[mode].is3d ? 1 : 0);
        Prefs.SetInt("Modes", mode);

        loadingPanelCanvas = loadingPanel?.GetComponent<CanvasGroup>();
        StartRoutine(CanPlay());
    }

    IEnumerator CanPlay()
    {
        yield return new WaitSeconds(0.1f);
        StartRoutine(LoadWait(GameSceneIndex));
    }

    IEnumerator LoadWait(int sceneIndex)
    {
        var op = SceneManager.LoadSceneAsync(sceneIndex);
        while (!op.isDone) yield return null;
        if (loadingPanelCanvas != null) StartRoutine(FadeCanvasGroup(loadingPanelCanvas, 1f, 0f, 0.25f));
        else loadingPanel?.SetActive(false);
    }

    IEnumerator FadeCanvasGroup(CanvasGroup group, float startAlpha, float endAlpha, float duration)
    {
        // Real time, like the fade itself: the panel must clear even while the game's time scale is 0.
        yield return new WaitRealSeconds(0.02f);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            group.alpha = startAlpha + Math.Clamp(elapsed / duration, 0f, 1f) * (endAlpha - startAlpha);
            yield return null;
        }
        loadingPanel?.SetActive(false);
        group.alpha = endAlpha;
    }
}
