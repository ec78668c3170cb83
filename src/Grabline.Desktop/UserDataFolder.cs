namespace Grabline.Desktop;

/// <summary>The platform's usual per-user folder for the game's data.</summary>
public static class UserDataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Grabline");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Grabline");
        }
        // XDG: a relative XDG_DATA_HOME is invalid and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "grabline");
        }
        return Path.Combine(home, ".local", "share", "grabline");
    }

    public static string DescribeDefault()
    {
        if (OperatingSystem.IsWindows())
        {
            return "%LOCALAPPDATA%\\Grabline";
        }
        if (OperatingSystem.IsMacOS())
        {
            return "~/Library/Application Support/Grabline";
        }
        return "$XDG_DATA_HOME/grabline, else ~/.local/share/grabline";
    }
}
