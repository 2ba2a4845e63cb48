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

    /// <summary>The game events this component listens to, dropped when it is destroyed.</summary>
    readonly Subscriptions listens = new();

    protected override void Awake() => listens.On(GameEvents.onSFXValueChanged, SfxValueChangedCallback);

    // What Start listened to: buttons that outlive the scene (the ads overlay is kept across loads) must not keep
    // this scene's clicker, or every replay would add one more click (and keep the whole old scene alive).
    Button[] buttons = Array.Empty<Button>();
    Toggle[] toggles = Array.Empty<Toggle>();
    Action? click;
    Action<bool>? toggled;

    protected override void OnDestroy()
    {
        listens.Drop();
        foreach (var button in buttons) if (button.Alive()) button.onClick.RemoveListener(click!);
        foreach (var toggle in toggles) if (toggle.Alive()) toggle.onValueChanged.RemoveListener(toggled!);
    }

    protected override void Start()
    {
        click = Click;
        toggled = Toggled;
        buttons = GameObject.FindObjectsOfType<Button>(true);
        toggles = GameObject.FindObjectsOfType<Toggle>(true);
        foreach (var button in buttons) button.onClick.AddListener(click);
        foreach (var toggle in toggles) toggle.onValueChanged.AddListener(toggled);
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
