namespace Haulwell.Engine;

/// <summary>Where the player's data lives when no profile folder is given.</summary>
public static class ProfilePaths
{
    internal enum Platform { Linux, Windows, MacOS }

    /// <summary>
    /// XDG_DATA_HOME/haulwell (or ~/.local/share/haulwell) on Linux and other Unixes,
    /// %APPDATA%\Haulwell on Windows, ~/Library/Application Support/Haulwell on macOS.
    /// </summary>
    public static string DefaultDataFolder() =>
        DefaultDataFolder(
            OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath);

    internal static string DefaultDataFolder(Platform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> folders)
    {
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(folders(Environment.SpecialFolder.ApplicationData), "Haulwell");
            case Platform.MacOS:
                return Path.Combine(Home(env, folders), "Library", "Application Support", "Haulwell");
            default:
                // The XDG base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Home(env, folders), ".local", "share");
                return Path.Combine(dataHome, "haulwell");
        }
    }

    private static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> folders)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = folders(Environment.SpecialFolder.UserProfile);
        // A relative fallback would scatter profiles over whatever the working folder happens to be.
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new InvalidOperationException("No home folder is known, so there is no default data folder; give a profile folder instead.");
        return home;
    }
}
