/*
 * Finds the playable level numbers by looking at template file names on disk, without opening or
 * checking the files.
 */
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Which level templates the game ships.</summary>
public static class LevelCatalog
{
    /// <summary>The level numbers with a template under content/Resources/Level, in order.</summary>
    public static IReadOnlyList<int> Shipped()
    {
        var folder = Path.Combine(ContentPaths.Resources, "Level");
        if (!Directory.Exists(folder))
        {
            return [];
        }
        // Cuts the two letters "lv" and parses the rest: lv12 gives 12, while lvx gives 0 and the
        // range filter drops it. Sorting follows parsing, so 2 comes before 10.
        return Directory.EnumerateFiles(folder, "lv*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)[2..])
            .Select(s => int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n >= 1 && n <= SectionSettings.TotalLevel)
            .Order()
            .ToList();
    }

    public static bool Exists(int level) => level >= 1 && level <= SectionSettings.TotalLevel
        && File.Exists(Path.Combine(ContentPaths.Resources, "Level", "lv" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json"));
}
