using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The settings panel's component; its notifications are read by the merge push and the sound settings.</summary>
public sealed class SettingsManager : Component
{
#pragma warning disable CS0067 // raised when the settings panel starts and when its controls change
    public static event Action<float>? onPushMagnitudeChanged;
    public static event Action<bool>? onSFXValueChanged;
#pragma warning restore CS0067
}
