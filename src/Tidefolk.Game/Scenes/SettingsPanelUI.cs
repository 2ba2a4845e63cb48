/*
 * Builds the settings panel's widgets and wires them both ways to four components on objects of
 * their own. Build creates the components first, because the button helpers take component methods
 * as click callbacks, and then makes the card's controls from top to bottom, followed by the reset
 * prompt. References to finished widgets then go back into the components' fields, some beside the
 * controls and the rest at the end of Build. The private helpers make the round switches, sliders
 * and toggle with no saved state in them. The result is returned and also kept on the current
 * GameRun, which is where the static property reads it.
 */
using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// The settings panel's content and the components behind it: the sound and music switches (with the hidden
/// haptic one) and a volume slider under each, the merge-push slider, the button-click toggle, the reset of progress with its yes/no prompt,
/// the consent and privacy buttons and the way back. <see cref="SettingsManager"/>, <see cref="AudioOnOff"/>,
/// <see cref="HapticManager"/> and <see cref="UiClickSounds"/> sit on objects of their own outside the panel, so
/// they load and apply the saved settings when the scene starts, whether or not the panel is ever opened.
/// </summary>
public static class SettingsPanelUI
{
    /// <summary>What the panel holds (for tests, the window check and the autoplay player).</summary>
    public sealed class Built
    {
        /// <summary>
        /// Every field is required, so adding one stops Build from compiling until its initializer
        /// sets the new field too.
        /// </summary>
        public required Button sound, music, haptic, reset, resetYes, resetNo, consent, privacy, back;
        public required Slider push, soundVolume, musicVolume;
        public required Toggle sfx;
        public required GameObject resetPrompt;
        public required SettingsManager settings;
        public required AudioOnOff audio;
        public required HapticManager haptics;
        public required UiClickSounds clicks;

        /// <summary>
        /// Lets a caller write var (privacy, back) = Build(...). Both values are Buttons, so
        /// swapping the order would still compile and silently exchange them.
        /// </summary>
        public void Deconstruct(out Button privacyButton, out Button backButton) { privacyButton = privacy; backButton = back; }
    }

    /// <summary>The last panel built.</summary>
    public static Built? current { get => GameRun.Current.settingsPanel; private set => GameRun.Current.settingsPanel = value; }

    /// <summary>
    /// With centres at x = -150 and 150, switches of 200 span -250..-50 and 50..250, which leaves
    /// 100 between them.
    /// </summary>
    const float SwitchSize = 200f;

    /// <summary>
    /// Each call makes four new component objects and replaces the panel held in current.
    /// </summary>
    public static Built Build(GameObject panel, UIManager ui)
    {
        // The components' widget fields are still unset at this point, so code of theirs that runs
        // on being added can't count on finding a button or slider there.
        var settings = new GameObject("SettingsManager").AddComponent<SettingsManager>();
        var audio = new GameObject("AudioOnOff").AddComponent<AudioOnOff>();
        var haptics = new GameObject("HapticManager").AddComponent<HapticManager>();
        var clicks = new GameObject("UiClickSounds").AddComponent<UiClickSounds>();
        clicks.clickSound = GameSounds.ButtonClick;
        // The AudioManager has to exist before Build runs to be found here; if there is none,
        // audio.sounds becomes null instead of the lookup throwing.
        var effects = GameObject.FindObjectOfType<AudioManager>();
        audio.sounds = effects?.mergeSource;

        var card = UiArtWidgets.Card(panel.transform, "Card", new Vector2(0, 20), new Vector2(900, 1440), "Settings", UiArtStyle.Blue);
        var t = card.transform;

        // ---------------------------------------------------------------- sound and music (haptics hidden)
        var sound = SwitchButton(t, "SoundButton", SettingsArt.Symbol.Sound, new Vector2(-150, 0), audio.SoundButtonClickked);
        var music = SwitchButton(t, "MusicButton", SettingsArt.Symbol.Music, new Vector2(150, 0), audio.MusicButtonClickked);
        // Centred at x = 0, this switch spans -100..100 and overlaps each neighbour by 50, so the
        // row needs new positions before all three can be shown together.
        var haptic = SwitchButton(t, "HapticButton", SettingsArt.Symbol.Haptic, new Vector2(0, 0), haptics.HaptiButtonClicked);
        UiArtWidgets.Label(t, "SoundCaption", "SOUND", new Vector2(0.5f, 0.84f), new Vector2(-150, -136), new Vector2(300, 64), 48f, UiArt.InkSoft);
        UiArtWidgets.Label(t, "MusicCaption", "MUSIC", new Vector2(0.5f, 0.84f), new Vector2(150, -136), new Vector2(300, 64), 48f, UiArt.InkSoft);
        // A volume slider under each switch: the switch silences, the slider sets how loud when on.
        var soundVolume = SliderStrip(t, "SoundVolumeSlider", new Vector2(0.5f, 0.84f), new Vector2(-150, -214), new Vector2(300, 76));
        var musicVolume = SliderStrip(t, "MusicVolumeSlider", new Vector2(0.5f, 0.84f), new Vector2(150, -214), new Vector2(300, 76));
        // No change listener is added to the volume sliders here, unlike the push slider below;
        // AudioOnOff is handed the sliders themselves.
        audio.soundVolumeSlider = soundVolume;
        audio.musicVolumeSlider = musicVolume;
        audio.soundButton = sound;
        audio.musicButton = music;
        // Only the off pictures are handed over for sound and music, since SwitchButton already
        // gave each button its on picture. HapticManager gets both.
        audio.soundOffImage = SettingsArt.SwitchButton(SettingsArt.Symbol.Sound, false);
        audio.musicOffImage = SettingsArt.SwitchButton(SettingsArt.Symbol.Music, false);
        haptics.hapticButton = haptic;
        haptics.hapticOnImage = SettingsArt.SwitchButton(SettingsArt.Symbol.Haptic, true);
        haptics.hapticOffImage = SettingsArt.SwitchButton(SettingsArt.Symbol.Haptic, false);

        // ---------------------------------------------------------------- merge push
        UiArtWidgets.Label(t, "PushCaption", "MERGE PUSH", new Vector2(0.5f, 0.58f), new Vector2(0, 60), new Vector2(700, 64), 52f, UiArt.Ink);
        var push = SliderStrip(t, "PushSlider", new Vector2(0.5f, 0.58f), new Vector2(0, -20), new Vector2(680, 96));
        // The callback takes no argument, so the new value is dropped here. SettingsManager is
        // given the slider itself through pushMagnitudeSlider, which is set only near the end of
        // Build.
        push.onValueChanged.AddPersistentListener(_ => settings.SliderValueChangedCallback());
        UiArtWidgets.Label(t, "PushSoft", "soft", new Vector2(0.5f, 0.58f), new Vector2(-290, -90), new Vector2(160, 52), 40f, UiArt.InkSoft);
        UiArtWidgets.Label(t, "PushStrong", "strong", new Vector2(0.5f, 0.58f), new Vector2(290, -90), new Vector2(160, 52), 40f, UiArt.InkSoft);

        // ---------------------------------------------------------------- button clicks (the sound-effects toggle)
        UiArtWidgets.Label(t, "SfxCaption", "BUTTON CLICKS", new Vector2(0.5f, 0.46f), new Vector2(-110, 0), new Vector2(520, 72), 52f, UiArt.Ink);
        var sfx = Switch(t, new Vector2(0.5f, 0.46f), new Vector2(260, 0), new Vector2(180, 96));
        // Added after Switch has set the toggle off, so that first state doesn't reach
        // ToggleCallback.
        sfx.onValueChanged.AddPersistentListener(settings.ToggleCallback);

        // ---------------------------------------------------------------- reset, consent, privacy, back
        var reset = UiArtWidgets.Button(t, "ResetProgressButton", UiArtStyle.Red, "RESET PROGRESS", UiArtIcon.Replay, new Vector2(0.5f, 0.355f), Vector2.Zero, new Vector2(640, 150), settings.ResetProgressButtonCallback, 52f);
        var consent = UiArtWidgets.Button(t, "ConsentButton", UiArtStyle.Purple, "CONSENT", UiArtIcon.Shield, new Vector2(0.5f, 0.24f), new Vector2(-180, 0), new Vector2(340, 136), ui.ResetConsent, 44f);
        var privacy = UiArtWidgets.Button(t, "PrivacyButton", UiArtStyle.Blue, "PRIVACY", UiArtIcon.Shield, new Vector2(0.5f, 0.24f), new Vector2(180, 0), new Vector2(340, 136), ui.PrivacyPolicyButton, 44f);
        // The lambda supplies the panel name, which must stay in step with the name UIManager
        // knows the menu by.
        var back = UiArtWidgets.Button(t, "BackButton", UiArtStyle.Cream, "BACK", UiArtIcon.Back, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(480, 150), () => ui.OpenPanelButton("MainMenu"), 64f);

        // ---------------------------------------------------------------- the reset prompt, over the card
        var prompt = UiArtWidgets.Stretch(panel.transform, "ResetProgressPrompt");
        // Besides dimming the card, this full-size image is a raycast target, so presses beside
        // the prompt land on it and not on the controls below.
        UiArtWidgets.Image(prompt, UiArt.Solid(), UiArt.Deep.WithAlpha(0.6f), raycastTarget: true);
        var promptCard = UiArtWidgets.Card(prompt.transform, "Card", new Vector2(0, 40), new Vector2(820, 640), "Reset?", UiArtStyle.Red);
        UiArtWidgets.Label(promptCard.transform, "Question", "Delete your best score, boosters\nand every mode's progress?", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(740, 200), 48f, UiArt.Ink);
        var yes = UiArtWidgets.Button(promptCard.transform, "YesButton", UiArtStyle.Red, "YES", null, new Vector2(0.5f, 0.22f), new Vector2(-180, 0), new Vector2(300, 150), settings.ResetProgressYes, 64f);
        var no = UiArtWidgets.Button(promptCard.transform, "NoButton", UiArtStyle.Green, "NO", null, new Vector2(0.5f, 0.22f), new Vector2(180, 0), new Vector2(300, 150), settings.ResetProgressNo, 64f);
        // The prompt starts closed; SettingsManager gets the object just below, along with the
        // other widgets it works with.
        prompt.gameObject.SetActive(false);
        AccessRows.Build(panel.transform);

        settings.resetProgressPrompt = prompt.gameObject;
        settings.pushMagnitudeSlider = push;
        settings.sfxToggle = sfx;

        var built = new Built
        {
            sound = sound,
            music = music,
            haptic = haptic,
            reset = reset,
            resetYes = yes,
            resetNo = no,
            consent = consent,
            privacy = privacy,
            back = back,
            push = push,
            soundVolume = soundVolume,
            musicVolume = musicVolume,
            sfx = sfx,
            resetPrompt = prompt.gameObject,
            settings = settings,
            audio = audio,
            haptics = haptics,
            clicks = clicks,
        };
        // Set only once the object is complete, so a reader of current doesn't meet a half-filled
        // panel. The private setter keeps other classes from replacing it.
        current = built;
        return built;
    }

    /// <summary>A round switch whose own image is its picture (the switch swaps it for the off picture).</summary>
    static Button SwitchButton(Transform parent, string name, SettingsArt.Symbol symbol, Vector2 position, Action onClick)
    {
        // The anchor is fixed, so all switches share one row and callers vary only the offset from
        // it.
        var rt = UiArtWidgets.Rect(parent, name, new Vector2(0.5f, 0.84f), position, new Vector2(SwitchSize, SwitchSize));
        // The on picture is used whatever the saved setting is; showing the off state is left to
        // the component that owns the switch.
        UiArtWidgets.Image(rt, SettingsArt.SwitchButton(symbol, true), Color.white, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(onClick);
        return button;
    }

    /// <summary>A slider 0..1: a groove, a fill up to the value and a knob to drag.</summary>
    static Slider SliderStrip(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The strip's height doubles as the knob's width, so size.X must be greater than size.Y or
        // the groove has no width left. A 300 by 76 strip gets a groove 224 wide and about 32
        // high.
        var rt = UiArtWidgets.Rect(parent, name, anchor, position, size);
        UiArtWidgets.Image(rt, null, Color.clear, raycastTarget: true); // the whole strip takes the pointer
        var groove = UiArtWidgets.Rect(rt.transform, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - size.Y, size.Y * 0.42f));
        // The picture is asked for at half the groove's size, cut to whole numbers: 112 by 15 for
        // the 300 by 76 strip, where 15.96 becomes 15.
        UiArtWidgets.Image(groove, SettingsArt.Track((int)((size.X - size.Y) / 2), (int)(size.Y * 0.21f)), Color.white);
        var fillArea = UiArtWidgets.Stretch(groove.transform, "FillArea");
        var fill = UiArtWidgets.Stretch(fillArea.transform, "Fill");
        UiArtWidgets.Image(fill, SettingsArt.Fill((int)((size.X - size.Y) / 2), (int)(size.Y * 0.21f)), Color.white);
        // Narrower than the strip by one knob width, so the knob stays inside at both ends: for
        // 300 by 76 its centre goes at most 112 from the middle, and its edge 38 further, to 150.
        var handleArea = UiArtWidgets.Rect(rt.transform, "HandleArea", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - size.Y, size.Y));
        var handle = UiArtWidgets.Rect(handleArea.transform, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y, 0));
        UiArtWidgets.Image(handle, SettingsArt.Knob((int)(size.Y / 2)), Color.white, raycastTarget: true).preserveAspect = true;
        var slider = rt.gameObject.AddComponent<Slider>();
        // Only the range is set; no starting value is chosen here, so the saved one has to come
        // from the component that receives the slider.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }

    /// <summary>An on/off switch: the off look below, the on look shown over it while on.</summary>
    static Toggle Switch(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The object name is fixed, unlike in the other helpers, so a second toggle made here
        // would carry the same name.
        var rt = UiArtWidgets.Rect(parent, "SfxToggle", anchor, position, size);
        UiArtWidgets.Image(rt, SettingsArt.Switch(false, (int)(size.X / 2), (int)(size.Y / 2)), Color.white, raycastTarget: true);
        var onLook = UiArtWidgets.Stretch(rt.transform, "On");
        var mark = UiArtWidgets.Image(onLook, SettingsArt.Switch(true, (int)(size.X / 2), (int)(size.Y / 2)), Color.white);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        // Ties the on picture to the toggle's state; the off picture beneath is never hidden, so
        // the on picture has to cover it fully.
        toggle.graphic = mark;
        // Sets a known off state without raising onValueChanged, so building the toggle can't pass
        // for a player's choice.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
