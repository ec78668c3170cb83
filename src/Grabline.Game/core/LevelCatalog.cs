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
        return Directory.EnumerateFiles(folder, "lv*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)[2..])
            .Select(s => int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n >= 1 && n <= SectionSettings.TotalLevel)
            .Order()
            .ToList();
    }

    /// <summary>
    /// The template that plays level <paramref name="level"/>: its own, or, for a level whose template is
    /// not made yet, one of the shipped ones in turn (with a warning), so progress past the last made
    /// level goes on instead of stopping the game.
    /// </summary>
    public static int TemplateFor(int level)
    {
        if (Exists(level))
        {
            return level;
        }
        var shipped = Shipped();
        if (shipped.Count == 0)
        {
            return level;
        }
        var stand = shipped[(Math.Max(level, 1) - 1) % shipped.Count];
        Log.Warning($"Level {level} has no template yet; it plays the layout of level {stand}.");
        return stand;
    }

    public static bool Exists(int level) => level >= 1 && level <= SectionSettings.TotalLevel
        && File.Exists(Path.Combine(ContentPaths.Resources, "Level", "lv" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json"));
}
