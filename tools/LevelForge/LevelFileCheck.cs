using System.Globalization;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>
/// Every level the game counts must have its template: a number from 1 to 400 without one is a level the
/// player reaches and cannot play. (A folder in a template's place is reported with the templates.)
/// </summary>
public static class LevelFileCheck
{
    public static IEnumerable<ContentProblem> Problems()
    {
        var folder = Path.Combine(ContentPaths.Resources, "Level");
        for (var level = 1; level <= SectionSettings.TotalLevel; level++)
        {
            var name = "lv" + level.ToString(CultureInfo.InvariantCulture) + ".json";
            var file = Path.Combine(folder, name);
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                yield return new ContentProblem("Level/" + name, 0, "",
                    $"is missing: every level from 1 to {SectionSettings.TotalLevel} needs its template (the game would say \"Level {level} could not be loaded\")");
            }
        }
    }
}
