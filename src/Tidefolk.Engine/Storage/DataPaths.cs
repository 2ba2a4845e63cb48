namespace Tidefolk.Engine;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataPaths
{
    public const string AppFolderName = "Tidefolk";
    public const string PrefsFileName = "prefs.json";

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/Tidefolk</c>, else <c>~/.local/share/Tidefolk</c>
    /// on Linux; the local application-data folder elsewhere. A relative XDG_DATA_HOME is ignored, as the
    /// XDG rules ask.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);
    }

    /// <summary>The folder the caller chose (an option such as <c>--data-dir</c>), else <see cref="DefaultDataDir"/>.</summary>
    public static string DataDir(string? overrideDir) =>
        string.IsNullOrWhiteSpace(overrideDir) ? DefaultDataDir() : Path.GetFullPath(overrideDir);

    /// <summary>
    /// Makes sure <paramref name="dir"/> can hold the game's files: it exists (created with its parents if needed)
    /// and is a folder; the folders it creates are the player's alone (0700). False, with the reason, when it is a file, sits under a file or cannot be created. A folder
    /// the game may not write to is accepted: the game then plays on without saving and says so.
    /// </summary>
    public static bool TryPrepare(string dir, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(dir)) { reason = "no folder given"; return false; }
        try
        {
            if (File.Exists(dir)) { reason = "it is a file, not a folder"; return false; }
            PrivateFolder.Ensure(dir);
            if (!Directory.Exists(dir)) { reason = "it could not be created"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The preference file inside a data folder.</summary>
    public static string PrefsPath(string dataDir) => Path.Combine(dataDir, PrefsFileName);
}
