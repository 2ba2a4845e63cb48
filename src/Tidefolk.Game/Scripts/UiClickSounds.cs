using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// What the settings panel's sound-effects toggle switches: a soft click for every button and toggle pressed in the
/// game scene's UI. Off on a fresh install (as the toggle is); played through the effects source, so the sound
/// switch silences it with the other effects.
/// </summary>
public sealed class UiClickSounds : Component
{
    public AudioClip? clickSound;
    /// <summary>The settings toggle is on.</summary>
    public bool clicksOn;

    protected override void Awake() => SettingsManager.onSFXValueChanged += SfxValueChangedCallback;

    protected override void OnDestroy() => SettingsManager.onSFXValueChanged -= SfxValueChangedCallback;

    protected override void Start()
    {
        foreach (var button in GameObject.FindObjectsOfType<Button>(true)) button.onClick.AddListener(Click);
        foreach (var toggle in GameObject.FindObjectsOfType<Toggle>(true)) toggle.onValueChanged.AddListener(Toggled);
    }

    void SfxValueChangedCallback(bool on) => clicksOn = on;

    void Toggled(bool _) => Click();

    void Click()
    {
        if (!clicksOn || clickSound == null) return;
        var effects = AudioManager.Instance.Alive() ? AudioManager.Instance!.mergeSource : null;
        effects?.PlayOneShot(clickSound);
    }
}
