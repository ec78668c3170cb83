using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The place a level stands in: its backdrop is one of the scenery themes under Common/Backdrops, built
/// under this object when the level is loaded. The level's number chooses it, a theme per chapter of
/// <see cref="ChapterLength"/> levels in the order of <see cref="Cycle"/>, so the level list reads as places
/// visited in turn; a level names its own with <c>"overrides": { "Backdrop": { "Scenery": { "theme": "Beach" } } }</c>.
/// </summary>
public sealed class Scenery : Component, IValidatable
{
    public const string ThemeFolder = "Common/Backdrops";
    public const int ChapterLength = 10;

    /// <summary>The themes the chapters go through, from level 1 on; after the last, round again.</summary>
    public static readonly IReadOnlyList<string> Cycle =
        ["Garden", "Kitchen", "SunsetPark", "LivingRoom", "Beach", "Bedroom", "SnowyYard", "NightGarden"];

    /// <summary>The level's own theme (a file name under Common/Backdrops); empty: its chapter's.</summary>
    public string theme = "";

    /// <summary>The theme on show, once <see cref="Dress"/> has built it.</summary>
    [NotAuthored] public string? Shown { get; private set; }

    /// <summary>The theme of level <paramref name="level"/>'s chapter.</summary>
    public static string ChapterTheme(int level) => Cycle[(Math.Max(level, 1) - 1) / ChapterLength % Cycle.Count];

    /// <summary>
    /// True when <paramref name="name"/> is a shipped theme. Only plain names count, so a level cannot
    /// reach another template through it.
    /// </summary>
    public static bool Exists(string name) =>
        name.Length > 0 && name.All(char.IsAsciiLetterOrDigit) && File.Exists(ResourcePath.FileOf(ThemeFolder + "/" + name));

    /// <summary>The shipped themes, by name.</summary>
    public static IReadOnlyList<string> Shipped()
    {
        var folder = Path.Combine(ContentPaths.Resources, ThemeFolder);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : [];
    }

    /// <summary>The theme level <paramref name="level"/> stands in: its own when it names one that exists, else its chapter's.</summary>
    public string ThemeFor(int level) => theme.Length > 0 && Exists(theme) ? theme : ChapterTheme(level);

    /// <summary>
    /// Builds level <paramref name="level"/>'s theme under this object, in place of any built before. A
    /// theme that cannot be had leaves the level without scenery rather than without a game.
    /// </summary>
    public void Dress(int level)
    {
        if (theme.Length > 0 && !Exists(theme))
        {
            Log.Warning($"Level {level} names the scenery theme \"{theme}\", which does not exist; it stands in {ChapterTheme(level)}.");
        }
        var name = ThemeFor(level);
        foreach (var old in Transform.Children.ToList())
        {
            SceneObject.Destroy(old.SceneObject);
        }
        Shown = null;
        try
        {
            Resources.Instantiate(ThemeFolder + "/" + name, Transform).Name = name;
            Shown = name;
        }
        catch (ContentException e)
        {
            Log.Error($"The scenery of level {level} could not be loaded: {e.Message}");
        }
    }

    public void Validate(ValidationContext context)
    {
        if (theme.Length > 0 && !Exists(theme))
        {
            var known = Shipped();
            context.Error(nameof(theme), $"names no scenery theme: \"{theme}\" is not in {ThemeFolder} (there: {string.Join(", ", known)})");
        }
    }
}
