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
    public const string AdsSdkKeyVariable = "TIDEFOLK_ADS_SDK_KEY";
    public const string RewardedUnitVariable = "TIDEFOLK_REWARDED_UNIT_ID";
    public const string CountryVariable = "TIDEFOLK_COUNTRY";

    /// <summary>The attribution service's developer key (22 letters and digits), or null.</summary>
    public string? attributionDevKey { get; init; }
    /// <summary>Overrides the privacy-policy address the game scene sets, or null.</summary>
    public string? privacyPolicyUrl { get; init; }
    /// <summary>The ad mediation account's SDK key (86 letters, digits and "-"), or null.</summary>
    public string? adsSdkKey { get; init; }
    /// <summary>The rewarded ad unit (16 lowercase hexadecimal characters), or null.</summary>
    public string? rewardedAdUnitId { get; init; }
    /// <summary>The country code the ad service reports, or null for the system's region.</summary>
    public string? countryCode { get; init; }

    public static GameConfig Empty { get; } = new();

    public static GameConfig Load(string? dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? key = null, privacy = null, adsKey = null, unit = null, country = null;
        if (dataDir != null)
        {
            string path = Path.Combine(dataDir, FileName);
            // The one warning for a file that is no file to read (a pipe, a device, too large) names no value.
            var bytes = BoundedFileReader.ReadOrWarn(path, BoundedFileReader.SmallFileLimit, "it is ignored");
            if (bytes != null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        key = ReadString(doc.RootElement, "attributionDevKey");
                        privacy = ReadString(doc.RootElement, "privacyPolicyUrl");
                        adsKey = ReadString(doc.RootElement, "adsSdkKey");
                        unit = ReadString(doc.RootElement, "rewardedAdUnitId");
                        country = ReadString(doc.RootElement, "countryCode");
                    }
                    else Log.Warning($"{FileName} is not a JSON object; it is ignored.");
                }
                catch (JsonException e)
                {
                    // The message of a parse error can quote the file: say only that it was unreadable.
                    Log.Warning($"{FileName} could not be read ({e.GetType().Name}); it is ignored.");
                }
            }
        }
        var envKey = environment(AttributionKeyVariable);
        if (!string.IsNullOrEmpty(envKey)) key = envKey;
        var envPrivacy = environment(PrivacyUrlVariable);
        string privacySource = FileName;
        if (!string.IsNullOrEmpty(envPrivacy)) { privacy = envPrivacy; privacySource = PrivacyUrlVariable; }
        if (privacy != null)
        {
            // Only a well-formed http(s) address reaches the opener, and in its normal form.
            string? normal = BrowserOpener.Normalized(privacy);
            if (normal == null) Log.Warning($"The privacy address in {privacySource} is not an http or https address; the game's own is used.");
            privacy = normal;
        }
        if (environment(AdsSdkKeyVariable) is { Length: > 0 } envAds) adsKey = envAds;
        if (environment(RewardedUnitVariable) is { Length: > 0 } envUnit) unit = envUnit;
        if (environment(CountryVariable) is { Length: > 0 } envCountry) country = envCountry;
        return new GameConfig { attributionDevKey = key, privacyPolicyUrl = privacy, adsSdkKey = adsKey, rewardedAdUnitId = unit, countryCode = country };
    }

    static string? ReadString(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
