using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>
/// Opens web pages in the system browser, and nothing else: only absolute http and https addresses
/// pass; anything else (files, custom schemes, commands, malformed text) is refused with a warning.
/// </summary>
public static class BrowserOpener
{
    /// <summary>True when <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return !string.IsNullOrEmpty(uri.Host) && uri.UserInfo.Length == 0;
    }

    /// <summary>The address in its normal form (scheme and host in lower case, default port dropped, reserved
    /// characters escaped) when it is a web address; null otherwise.</summary>
    public static string? Normalized(string? url) =>
        IsWebAddress(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : null;

    /// <summary>Opens the address through <see cref="Application.OpenURL"/> if it is a web address; false when refused
    /// or when no browser could be started.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open \"{Printable(url)}\": only http and https addresses are opened.");
            return false;
        }
        return Application.OpenURL(Normalized(url)!);
    }

    /// <summary>The address as it may appear in the log: control characters dropped, length capped.</summary>
    static string Printable(string? url)
    {
        if (url == null) return "";
        var sb = new System.Text.StringBuilder(Math.Min(url.Length, 120));
        foreach (char c in url)
        {
            if (sb.Length >= 120) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}

/// <summary>Opens pages for the game (the privacy policy, and next the leaderboard and social pages).</summary>
public interface IBrowserOpener
{
    /// <summary>Opens <paramref name="url"/> if it is a web address; false when refused or when no browser started.</summary>
    bool Open(string? url);
}

/// <summary>The desktop opener: web addresses only (<see cref="BrowserOpener"/>), through the host's system browser.</summary>
public sealed class WebAddressOpener : IBrowserOpener
{
    public bool Open(string? url) => BrowserOpener.Open(url);
}
