using System.Numerics;
using System.Text.Json;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Build configuration: account data of the outside services and addresses. Read from "tidefolk.config.json"
/// in the data folder, then from the environment (TIDEFOLK_ATTRIBUTION_KEY, TIDEFOLK_PRIVACY_URL), which wins.
/// Values are never written to the log.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "tidefolk.config.json";
    public const string AttributionKeyVariable = "TIDEFOLK_ATTRIBUTION_KEY";
    public const string PrivacyUrlVariable = "TIDEFOLK_PRIVACY_URL";

    /// <summary>The attribution service's developer key (22 letters and digits), or null.</summary>
    public string? attributionDevKey { get; init; }
    /// <summary>Overrides the privacy-policy address the game scene sets, or null.</summary>
    public string? privacyPolicyUrl { get; init; }

    public static GameConfig Empty { get; } = new();

    public static GameConfig Load(string? dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? key = null, privacy = null;
        if (dataDir != null)
        {
            string path = Path.Combine(dataDir, FileName);
            if (File.Exists(path))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        key = ReadString(doc.RootElement, "attributionDevKey");
                        privacy = ReadString(doc.RootElement, "privacyPolicyUrl");
                    }
                    else Log.Warning($"{FileName} is not a JSON object; it is ignored.");
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // The message of a parse error can quote the file: say only that it was unreadable.
                    Log.Warning($"{FileName} could not be read ({e.GetType().Name}); it is ignored.");
                }
            }
        }
        var envKey = environment(AttributionKeyVariable);
        if (!string.IsNullOrEmpty(envKey)) key = envKey;
        var envPrivacy = environment(PrivacyUrlVariable);
        if (!string.IsNullOrEmpty(envPrivacy)) privacy = envPrivacy;
        return new GameConfig { attributionDevKey = key, privacyPolicyUrl = privacy };
    }

    static string? ReadString(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
