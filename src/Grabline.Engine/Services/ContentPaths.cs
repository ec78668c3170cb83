namespace Grabline.Engine;

/// <summary>
/// Where the game's content folder is: the GRABLINE_CONTENT variable, else the nearest "content"
/// folder holding "Resources" at or above the program's folder (a build beside the sources or a copy
/// next to the program).
/// </summary>
public static class ContentPaths
{
    private static string? root;

    public static string Root
    {
        get => root ??= Discover();
        set => root = value;
    }

    public static string Resources => Path.Combine(Root, "Resources");
    public static string Sprites => Path.Combine(Root, "Sprites");
    public static string Audio => Path.Combine(Root, "Audio");
    public static string Fonts => Path.Combine(Root, "Fonts");

    /// <summary>
    /// <paramref name="folder"/>/<paramref name="relative"/>, or null when the relative name is rooted
    /// or climbs out of the folder (names come from content and must stay inside it).
    /// </summary>
    public static string? SafeChild(string folder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
        {
            return null;
        }
        var baseFull = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(baseFull, relative));
        var prefix = baseFull.EndsWith(Path.DirectorySeparatorChar) ? baseFull : baseFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static string Discover()
    {
        var fromEnv = Environment.GetEnvironmentVariable("GRABLINE_CONTENT");
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Resources")))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
