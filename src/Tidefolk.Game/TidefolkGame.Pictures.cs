namespace Tidefolk.Game;

public static partial class TidefolkGame
{
    /// <summary>
    /// Keeps the painted pictures on disk for the next launches: in <c>cache/pictures</c> of the data folder the launch
    /// named, else (with <paramref name="userCache"/>) in the user's cache folder; with neither, every launch paints
    /// them. Called once, before the first scene; the pictures are the process's, shared by its runs.
    /// </summary>
    public static void KeepPictures(string? dataDir, bool userCache)
    {
        string? folder = dataDir != null ? Path.Combine(dataDir, "cache", "pictures") : userCache ? UserCacheFolder() : null;
        PictureFiles.Use(folder);
    }

    /// <summary>Where this system keeps an application's cached files: <c>$XDG_CACHE_HOME/Tidefolk</c>, else
    /// <c>~/.cache/Tidefolk</c> on Linux; <c>~/Library/Caches/Tidefolk</c> on macOS; <c>%LOCALAPPDATA%\Tidefolk\Cache</c> on Windows.</summary>
    static string? UserCacheFolder()
    {
        const string app = Engine.DataPaths.AppFolderName;
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? root;
        if (OperatingSystem.IsWindows())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), app, "Cache");
        else if (OperatingSystem.IsMacOS())
            root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", app);
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, app)
                : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", app);
        }
        return root == null ? null : Path.Combine(root, "pictures");
    }
}
