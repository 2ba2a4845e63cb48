using System.Collections;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The settings panel's controls: the merge-push strength slider, the sound-effects toggle and the reset of all
/// progress with its yes/no prompt. Loads both controls from the saved preferences when created, hands their values
/// on through two notifications when it starts (so the saved push strength applies from the first merge), and
/// saves them on every change from half a second after it started.
/// <para>It sits on an object of its own that is always active, not on the panel, which is closed most of the time.</para>
/// </summary>
public sealed class SettingsManager : Component
{
    public const string lastPushMagnitudeKey = "lastPushMagnitude";
    public const string sfxActiveKey = "sfxActiveKey";

    public GameObject? resetProgressPrompt;
    public Slider? pushMagnitudeSlider;
    public Toggle? sfxToggle;

    /// <summary>The slider's value, at start-up and on every change.</summary>
    public static event Action<float>? onPushMagnitudeChanged { add => GameRun.Current.onPushMagnitudeChanged += value; remove => GameRun.Current.onPushMagnitudeChanged -= value; }
    /// <summary>The sound-effects toggle's state, at start-up and on every change.</summary>
    public static event Action<bool>? onSFXValueChanged { add => GameRun.Current.onSFXValueChanged += value; remove => GameRun.Current.onSFXValueChanged -= value; }

    /// <summary>Saving is allowed: false until half a second of game time after start.</summary>
    public bool canSave;

    readonly WaitSeconds saveDelay = new(0.5f);

    protected override void Awake() => LoadData();

    protected override void Start() => StartRoutine(StartSequence());

    void LoadData()
    {
        float saved = Prefs.GetFloat(lastPushMagnitudeKey, 0f);
        // A damaged file may hold NaN or an infinity: it counts as nothing set.
        if (!float.IsFinite(saved)) saved = 0f;
        if (pushMagnitudeSlider != null) pushMagnitudeSlider.value = saved;
        bool sfx = Prefs.GetInt(sfxActiveKey, 0) == 1;
        if (sfxToggle != null) sfxToggle.isOn = sfx;
        Log.Info((sfxToggle?.isOn ?? sfx).ToString());
    }

    IEnumerator StartSequence()
    {
        GameRun.Current.onPushMagnitudeChanged?.Invoke(SliderValue);
        GameRun.Current.onSFXValueChanged?.Invoke(sfxToggle != null && sfxToggle.isOn);
        yield return saveDelay;
        canSave = true;
    }

    float SliderValue => pushMagnitudeSlider != null ? pushMagnitudeSlider.value : 0f;

    /// <summary>Bound to the slider's change.</summary>
    public void SliderValueChangedCallback()
    {
        GameRun.Current.onPushMagnitudeChanged?.Invoke(SliderValue);
        SaveData();
    }

    /// <summary>Bound to the toggle's change.</summary>
    public void ToggleCallback(bool sfxActive)
    {
        GameRun.Current.onSFXValueChanged?.Invoke(sfxActive);
        SaveData();
    }

    void SaveData()
    {
        if (!canSave) return;
        Prefs.SetFloat(lastPushMagnitudeKey, SliderValue);
        bool on = sfxToggle != null && sfxToggle.isOn;
        Log.Info("Sfx value : " + (on ? 1 : 0));
        Prefs.SetInt(sfxActiveKey, on ? 1 : 0);
    }

    public void ResetProgressButtonCallback() => resetProgressPrompt?.SetActive(true);

    /// <summary>Wipes every saved value and starts again from the loading scene.</summary>
    public void ResetProgressYes()
    {
        Prefs.DeleteAll();
        SceneManager.LoadScene(TidefolkGame.LoadingSceneIndex);
    }

    public void ResetProgressNo() => resetProgressPrompt?.SetActive(false);
}
