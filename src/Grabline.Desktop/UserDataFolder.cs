namespace Grabline.Desktop;

/// <summary>The platform's usual per-user folder for the game's data.</summary>
public static class UserDataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Grabline");
        }
        // Not verified: a home that does not exist yet is made with the data folder, where the default
        // check would answer "" and put the data under the current directory.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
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
