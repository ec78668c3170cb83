using System.Text.RegularExpressions;

namespace Grabline.LevelForge;

/// <summary>What every shipped level file must say of itself, checked on its text.</summary>
public static partial class LevelFileRules
{
    /// <summary>The fewest words an idea line says the level's idea in.</summary>
    public const int IdeaWords = 4;

    /// <summary>
    /// Why <paramref name="firstLine"/> is not level <paramref name="level"/>'s idea line ("// Level N: ..."
    /// with the idea in words), or null when it is.
    /// </summary>
    public static string? IdeaProblem(int level, string? firstLine)
    {
        var number = Catalogue.IdeaNumber(firstLine);
        if (number == null)
        {
            return $"level {level}: the first line is not \"// Level {level}: ...\" saying the level's idea";
        }
        if (number != level)
        {
            return $"level {level}: the first line names level {number}";
        }
        var words = Catalogue.Idea(firstLine).Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        return words < IdeaWords ? $"level {level}: the first line says its idea in {words} word(s)" : null;
    }

    /// <summary>Whether a level file switches the light path on (the arm's <c>ManagerLight</c> checking).</summary>
    public static bool UsesLightPath(string text) => LightPath().IsMatch(text);

    /// <summary>Whether a level file places the sign of the arm lying across a hazard, struck through.</summary>
    public static bool ShowsArmSign(string text) => ArmSign().IsMatch(text);

    [GeneratedRegex(@"""ManagerLight""\s*:\s*\{[^}]*""Check""\s*:\s*true")]
    private static partial Regex LightPath();

    [GeneratedRegex(@"""template""\s*:\s*""Common/ArmSign""")]
    private static partial Regex ArmSign();
}
