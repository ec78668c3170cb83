using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// Which scenery a level stands in: its chapter's theme, ten levels a theme and round again, or the theme
/// the level names for itself; a name that is no theme is refused by the validator at the level's own
/// line and field, and in the game the level still plays, in its chapter's scenery.
/// </summary>
public sealed class SceneryTests : IDisposable
{
    private readonly string shippedRoot = ContentPaths.Root;
    private string? root;

    private static Scenery SceneryOf(LevelRig f) => f.Game.currentLevelPrefab!.GetComponentInChildren<Scenery>()!;

    [Theory]
    [InlineData(1, "Garden")]
    [InlineData(10, "Garden")]
    [InlineData(11, "Kitchen")]
    [InlineData(47, "Beach")]
    [InlineData(80, "NightGarden")]
    [InlineData(81, "Garden")]
    [InlineData(162, "Garden")]
    [InlineData(400, "NightGarden")]
    public void Chapters_of_ten_levels_go_through_the_themes_in_turn(int level, string theme)
    {
        Runtime.Reset();
        Assert.Equal(theme, Scenery.ChapterTheme(level));

        var f = new LevelRig(level);
        var scenery = SceneryOf(f);
        Assert.Equal(theme, scenery.Shown);
        var built = Assert.Single(scenery.Transform.Children);
        Assert.Equal(theme, built.Name);

        // A replay builds it again in place of the first, not beside it.
        f.Game.LoadLevel(level);
        f.Host.Step();
        Assert.Single(SceneryOf(f).Transform.Children);
    }

    [Fact]
    public void Every_theme_of_the_cycle_ships_and_is_valid_content()
    {
        Runtime.Reset();
        Assert.Equal(Scenery.Cycle.Count, Scenery.Cycle.Distinct().Count());
        foreach (var theme in Scenery.Cycle)
        {
            Assert.True(Scenery.Exists(theme), theme);
            var problems = TemplateValidator.Validate(Scenery.ThemeFolder + "/" + theme);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    [Fact]
    public void A_level_that_names_its_theme_stands_in_it_whatever_its_chapter()
    {
        UseLevelNaming(5, "Beach");
        var f = new LevelRig(5);
        Assert.Equal("Beach", SceneryOf(f).Shown);
        Assert.Empty(TemplateValidator.Validate(GameController.LevelPath + 5));
    }

    [Theory]
    [InlineData("Moon")]
    [InlineData("../../Level/lv1")]
    public void A_level_that_names_no_theme_is_refused_at_its_field_and_still_plays(string named)
    {
        var line = UseLevelNaming(5, named);

        var problem = Assert.Single(TemplateValidator.Validate(GameController.LevelPath + 5));
        Assert.Equal("Level/lv5.json", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.EndsWith(".Scenery.theme", problem.JsonPath, StringComparison.Ordinal);
        Assert.Contains("names no scenery theme", problem.Message, StringComparison.Ordinal);

        var f = new LevelRig(5);
        Assert.Equal("Garden", SceneryOf(f).Shown);
        Assert.True(f.Log.Contains($"Level 5 names the scenery theme \"{named}\""));
    }

    /// <summary>
    /// A content folder like the shipped one whose level <paramref name="level"/> (level 1's layout) names
    /// <paramref name="theme"/>; returns the line the name is on.
    /// </summary>
    private int UseLevelNaming(int level, string theme)
    {
        Runtime.Reset();
        root = ContentCopy.Make("grabline-scenery-");
        var text = File.ReadAllText(Path.Combine(ContentPaths.Resources, "Level", "lv1.json"));
        const string overrides = "\"overrides\": {\n";
        var at = text.IndexOf(overrides, StringComparison.Ordinal) + overrides.Length;
        Assert.True(at > overrides.Length);
        text = text[..at] + $"    \"Backdrop\": {{ \"Scenery\": {{ \"theme\": \"{theme}\" }} }},\n" + text[at..];
        File.WriteAllText(Path.Combine(root, "Resources", "Level", $"lv{level}.json"), text);
        ContentPaths.Root = root;
        Resources.ClearCache();
        return text[..at].Count(c => c == '\n') + 1;
    }

    public void Dispose()
    {
        ContentPaths.Root = shippedRoot;
        Resources.ClearCache();
        if (root != null)
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
