using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// A level template that cannot be loaded, on the game's real scene: the player keeps the in-game bar, is
/// told, and can go back to the list or skip the level; the log and the validator name the file, the line
/// and the field.
/// </summary>
public sealed class BrokenLevelTests : ScreensFixture
{
    private const int Broken = 5;
    private readonly string root = ContentCopy.Make("grabline-broken-level-");
    private readonly string shippedRoot = ContentPaths.Root;

    /// <summary>Level 1's template with one fault in it, at a known line.</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // what, text replaced, replacement, what the problem names
        { "a syntax error", "\"layer\": \"Target\",", "\"layer\": \"Target\",,", "line 30" },
        { "a broken reference", "\"template\": \"Figures/Girl\"", "\"template\": \"Figures/NoSuchFigure\"", "line 27" },
        { "a wrong field type", "\"radius\": 0.5", "\"radius\": \"half\"", "radius" },
        { "a number past every double", "\"radius\": 0.5", "\"radius\": 1e309", "radius: 1e309 is out of range" },
    };

    /// <summary>A content folder like the shipped one, with <see cref="Broken"/>'s template replaced by <paramref name="text"/> (null: no template at all).</summary>
    private void UseContentWithBrokenLevel(string? text)
    {
        var levels = Path.Combine(root, "Resources", "Level");
        var broken = Path.Combine(levels, $"lv{Broken}.json");
        if (text == null)
        {
            File.Delete(broken);
        }
        else
        {
            File.WriteAllText(broken, text);
        }
        ContentPaths.Root = root;
        Resources.ClearCache();
    }

    private static string WithFault(string replaced, string replacement)
    {
        var shipped = File.ReadAllText(Path.Combine(ContentPaths.Resources, "Level", "lv1.json"));
        Assert.Contains(replaced, shipped);
        return shipped.Replace(replaced, replacement, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_that_cannot_be_loaded_keeps_the_bar_says_so_and_leads_back_or_on(string what, string replaced, string replacement, string named)
    {
        UseContentWithBrokenLevel(WithFault(replaced, replacement));
        Start(lastLevel: Broken, currentLevel: Broken, firstOpen: false);
        Home.OnClickBtnPlay();
        RunFade();

        // The bar is there, with its level, its message and its way back.
        Assert.True(Open(Bar), what);
        Assert.True(Game.LevelFailedToLoad);
        Assert.Null(Game.currentLevelPrefab);
        Assert.Equal("LEVEL 5", Bar.levelName!.text);
        Assert.True(Bar.loadFailure!.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("Level 5 could not be loaded", Bar.loadFailure.text);
        var error = Assert.Single(LogLines.Lines, l => l.StartsWith("[error] Level 5 could not be loaded", StringComparison.Ordinal));
        Assert.Contains("Level/lv5.json", error);
        Assert.True(error.Contains(named, StringComparison.Ordinal), error);

        // The validator refuses the same file, naming the same place.
        var problems = TemplateValidator.ValidateFolder("Level");
        var refused = Assert.Single(problems, p => p.Key.Contains("lv5", StringComparison.Ordinal) && p.Value.Count > 0);
        Assert.Contains(refused.Value, p => p.ToString().Contains(named, StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => !p.Key.Contains("lv5", StringComparison.Ordinal) && p.Value.Count > 0);

        // Back leads to the list; from there another level plays, and its message is gone.
        TapUi(Bar.btnBack!);
        RunFade();
        Assert.True(ListOpen);
        List.Item(3)!.OnLevelButtonClick();
        RunFade();
        Assert.Equal(3, Game.currentLevelID);
        Assert.NotNull(Game.currentLevelPrefab);
        Assert.False(Bar.loadFailure.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_missing_template_is_told_like_a_broken_one_and_plays_no_other_level()
    {
        UseContentWithBrokenLevel(null);
        Start(lastLevel: Broken, currentLevel: Broken, firstOpen: false);
        Home.OnClickBtnPlay();
        RunFade();

        Assert.True(Game.LevelFailedToLoad);
        Assert.Null(Game.currentLevelPrefab);
        Assert.StartsWith("Level 5 could not be loaded", Bar.loadFailure!.text);
        var error = Assert.Single(LogLines.Lines, l => l.StartsWith("[error] Level 5 could not be loaded", StringComparison.Ordinal));
        Assert.Contains("lv5", error);
    }

    [Fact]
    public void Skipping_a_level_that_cannot_be_loaded_needs_no_video_and_counts_as_won()
    {
        UseContentWithBrokenLevel("{ not a template");
        Start(lastLevel: Broken, currentLevel: Broken, firstOpen: false);
        Home.OnClickBtnPlay();
        RunFade();

        var badge = Bar.btnSkip!.Transform.Find("Video")!.SceneObject;
        Assert.False(badge.ActiveSelf);
        TapUi(Bar.btnSkip!);
        Host.RunSeconds(2.1f);

        Assert.True(Open(Win));
        Assert.Equal(Broken + 1, SectionSettings.LastLevel);
        Win.OnClickNextLevel();
        RunFade();
        Assert.Equal(Broken + 1, Game.currentLevelID);
        Assert.NotNull(Game.currentLevelPrefab);
        Assert.False(Bar.loadFailure!.SceneObject.ActiveInHierarchy);
        Assert.True(badge.ActiveSelf);
    }

    public override void Dispose()
    {
        ContentPaths.Root = shippedRoot;
        Resources.ClearCache();
        base.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
