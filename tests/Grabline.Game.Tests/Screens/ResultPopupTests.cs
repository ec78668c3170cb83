/*
 * Checks what happens once a level is won or lost: the saved progress, the result popup's look and
 * animation, where its buttons lead and which interstitials are recorded. Tests start with
 * PlayLevel, then most call Finish to decide the level and bring up the popup, press a button or
 * call its handler, and let RunFade complete the change of screen. After a win,
 * Game.currentLevelID already names the next level while Game.currentLevel is still the finished
 * one, shown shrunk in the popup's frame. Expected numbers must therefore be read as those after
 * the advance.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class ResultPopupTests : ScreensFixture
{
    /// <summary>
    /// Starts with the given progress but no level open, then loads the level and opens the bar by
    /// hand. A lastLevel above level makes it a replay of a level already passed.
    /// </summary>
    private void PlayLevel(int level, int lastLevel)
    {
        Start(lastLevel: lastLevel, currentLevel: level, firstOpen: false);
        Game.LoadLevel(level);
        Bar.OnOpen();
        Host.Step();
    }

    /// <summary>
    /// Winning the furthest level moves both numbers on (7 to 8), replaying an older one moves only
    /// the current level (3 to 4, last stays 10), and at 400 both stay where they are.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 8, 8)]
    [InlineData(3, 10, 10, 4)]
    [InlineData(399, 399, 400, 400)]
    [InlineData(400, 400, 400, 400)]
    public void AWinAdvancesProgressAndRefreshesTheListItems(int level, int lastLevel, int lastAfter, int currentAfter)
    {
        PlayLevel(level, lastLevel);
        List.OnOpen(false);   // built, so its items can be refreshed
        List.OnClose();
        Finish(won: true);

        Assert.True(Open(Win));
        Assert.False(Open(Bar));
        Assert.Equal(lastAfter, SectionSettings.LastLevel);
        Assert.Equal(currentAfter, Game.currentLevelID);
        Assert.Equal(currentAfter, SectionSettings.CurrentLevel);
        var unlocked = List.Item(lastAfter)!;
        // Only a win of 400 itself leaves the furthest tile passed; winning 399 merely unlocks
        // 400, which then reads in progress.
        var expected = lastAfter == 400 && level == 400 ? ItemLevel.Look.Passed : ItemLevel.Look.InProgress;
        Assert.Equal(expected, unlocked.CurrentLook);
        if (lastAfter > 1)
        {
            Assert.Equal(ItemLevel.Look.Passed, List.Item(lastAfter - 1)!.CurrentLook);
        }
        // The finished level sits shrunk in the popup's frame, with the celebration.
        AssertPlayAreaFillsFrame(Win.rootShowLevel!);
        Assert.All(Win.fxWin, fx => Assert.True(fx.SceneObject.ActiveSelf));
        Assert.Equal(1f, Win.container!.alpha, 3);
        Assert.All(Win.listButton, b => Assert.Equal(1f, b.LocalScale.X, 2));
    }

    /// <summary>The finished level's play area lies exactly in the popup's frame.</summary>
    private void AssertPlayAreaFillsFrame(Transform frame)
    {
        var area = PlayArea.WorldBoundsOf(Game.currentLevel);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        frame.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are the bottom left and top right, which together fix all four edges of
        // an unrotated frame.
        Assert.Equal(corners[0].X, area.Min.X, 2);
        Assert.Equal(corners[0].Y, area.Min.Y, 2);
        Assert.Equal(corners[2].X, area.Max.X, 2);
        Assert.Equal(corners[2].Y, area.Max.Y, 2);
    }

    /// <summary>
    /// Level 3 is the border. Its win popup shows no interstitial, but the win makes 4 current, so
    /// the next and list buttons do record one; replay goes back to 3 and records none.
    /// </summary>
    public static TheoryData<bool, int, string, int?, string[]> Flows => new()
    {
        // won or lost, level, button, level loaded afterwards (null: the list), interstitials after the result
        { true, 5, "replay", 5, ["ShowWinPopup", "NextButtonClick"] },
        { true, 3, "replay", 3, [] },
        { true, 3, "next", 4, ["NextButtonClick"] },
        { true, 3, "list", null, ["BackToMainMenu"] },   // current level is already 4
        { false, 3, "list", null, [] },
        { false, 4, "replay", 4, ["ShowLosePopup", "NextButtonClick"] },
        { true, 399, "next", 400, ["ShowWinPopup", "NextButtonClick"] },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void PopupButtonsLeadOnWithInterstitialsOnlyPastLevelThree(bool won, int level, string button, int? loaded, string[] interstitials)
    {
        PlayLevel(level, level);
        Finish(won);
        Host.RunSeconds(0.5f);   // the next button is held for its first second
        switch (button)
        {
            // The guarded case must come first: a lost level falls through to the plain "replay"
            // case and uses the lose popup instead.
            case "replay" when won: Win.OnClickReplayLevel(); break;
            case "replay": Lose.OnClickReplayLevel(); break;
            case "next": Win.OnClickNextLevel(); break;
            default:
                if (won)
                {
                    Win.OnClickHome(false);
                }
                else
                {
                    Lose.OnClickHome(false);
                }
                break;
        }
        RunFade();

        Assert.False(Open(Win));
        Assert.False(Open(Lose));
        Assert.Equal(interstitials, Interstitials());
        if (loaded is { } n)
        {
            Assert.Equal(n, Game.currentLevelID);
            Assert.NotNull(Game.currentLevelPrefab);
            // The popup had shrunk the finished level into its frame, so the level played next,
            // even the same one again, must be back at full scale.
            Assert.Equal(1f, Game.currentLevelPrefab!.Transform.LocalScale.X);
            Assert.True(Open(Bar));
            Assert.Equal(UIController.State.Play, Ui.currentState);
        }
        else
        {
            Assert.Null(Game.currentLevelPrefab);
            Assert.True(ListOpen);
            Assert.True(MusicFrom(Sound.listMusicSelectLevel));
        }
    }

    /// <summary>Presses and releases on <paramref name="element"/> before one frame, as a quick click reaches the game.</summary>
    private void ClickInOneFrame(RectTransform element)
    {
        // The layout is brought up to date first, or the click could land where the button was
        // before.
        Canvas.ForceUpdateCanvases(Scene);
        var at = new System.Numerics.Vector2(element.WorldCenter.X, element.WorldCenter.Y);
        // Both events are given before the host steps, so the same frame sees the button go down
        // and up. Input that only compared the held state between frames would miss the click.
        Host.Press(at);
        Host.Release(at);
        Host.Step();
        Host.Step();
        Host.RunSeconds(0.15f);   // the button's press animation
    }

    [Theory]
    [InlineData("win next", 2, 3)]
    [InlineData("lose replay", 2, 2)]
    [InlineData("bar replay", 2, 2)]
    public void APressAndReleaseInOneFrameOnAButtonIsAClick(string button, int level, int loaded)
    {
        PlayLevel(level, level);
        // Counts the loads logged so far, as PlayLevel has already loaded this level; level 2 is
        // logged as "Load 02".
        var before = LogLines.Lines.Count(l => l.EndsWith($"] Load {level:00}", StringComparison.Ordinal));
        RectTransform target;
        switch (button)
        {
            case "win next":
                Finish(won: true);
                Host.RunSeconds(1.5f);   // next holds for its first second
                target = Win.buttonNext!.SceneObject.GetComponent<RectTransform>()!;
                break;
            case "lose replay":
                Finish(won: false);
                target = Lose.SceneObject.GetComponentsInChildren<RectTransform>().First(r => r.Name == "Replay");
                break;
            default:
                Host.RunSeconds(1f);
                target = Bar.SceneObject.GetComponentsInChildren<RectTransform>().First(r => r.Name == "Replay");
                break;
        }
        ClickInOneFrame(target);
        RunFade();
        Assert.False(Open(Win));
        Assert.False(Open(Lose));
        Assert.True(Open(Bar));
        Assert.Equal(loaded, Game.currentLevelID);
        var loads = LogLines.Lines.Count(l => l.EndsWith($"] Load {loaded:00}", StringComparison.Ordinal));
        // Exactly one load may follow the click. A replay of level 2 adds one to the earlier
        // count, while next loads level 3 for the first time, so its count is 1.
        Assert.Equal(loaded == level ? before + 1 : 1, loads);
    }

    /// <summary>
    /// There is no level 401, so next goes back to level 1 as the current one and opens the list
    /// instead of loading it. Level 1 is below the interstitial border, so only the popup's own
    /// interstitial is recorded.
    /// </summary>
    [Fact]
    public void NextAfterTheLastLevelOpensTheListAtItsEndFromLevelOne()
    {
        PlayLevel(400, 400);
        Finish(won: true);
        Win.OnClickNextLevel();
        RunFade();
        Assert.Equal(1, Game.currentLevelID);
        Assert.Equal(1, SectionSettings.CurrentLevel);
        Assert.Null(Game.currentLevelPrefab);
        Assert.True(ListOpen);
        Assert.Equal(["ShowWinPopup"], Interstitials());
        // Indexes 0 to 399 are the level places, so 400 is the first child after them; seeing it
        // in view proves the list is at its end and not at level 1.
        var filler = List.levelUIContainer!.Children[400].SceneObject.GetComponent<RectTransform>()!;
        Assert.True(List.scrollRect!.ViewRect.ContainsWorldPoint(filler.WorldCenter));
    }

    /// <summary>
    /// A watched video unlocks and loads level 5. Without it nothing moves: level 4 stays current,
    /// and the lose popup stays open with the level still in its frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NextOnTheLosePopupCostsAWatchedVideo(bool watched)
    {
        PlayLevel(4, 4);
        Finish(won: false);
        Host.RunSeconds(0.5f);
        Assert.True(Open(Lose));
        Lose.OnClickNextLevel();
        Reward(watched);
        RunFade();
        Assert.Equal(watched ? 5 : 4, SectionSettings.LastLevel);
        Assert.Equal(watched ? 5 : 4, Game.currentLevelID);
        Assert.Equal(!watched, Open(Lose));
        if (watched)
        {
            Assert.Equal(1f, Game.currentLevelPrefab!.Transform.LocalScale.X, 3);
        }
        else
        {
            AssertPlayAreaFillsFrame(Lose.rootShowLevel!);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheWonLevelsTrophySitsInTheCornerOfItsFrameNotOverTheLevel(int level)
    {
        PlayLevel(level, level);
        var content = Game.currentLevel!;
        var trophy = content.endingWin!;
        Finish(won: true);
        Host.RunSeconds(0.6f);
        Assert.True(trophy.SceneObject.ActiveInHierarchy);

        // In the level's own space: wholly inside its play area, in the top right corner.
        var area = PlayArea.LocalBoundsOf(content);
        var at = content.Transform.InverseTransformPoint(trophy.Transform.Position);
        // Half the trophy's height in the level's own units. Dividing by the level's scale cancels
        // the popup's shrinking: a draw size of 2 at world scale 0.25 in a level at 0.5 gives 2 *
        // 0.25 / 0.5 / 2 = 0.5.
        var half = trophy.DrawSize.Y * trophy.Transform.LossyScale.Y / content.Transform.LossyScale.Y / 2f;
        Assert.InRange(at.X + half, area.Center.X, area.Max.X);
        Assert.InRange(at.Y + half, area.Center.Y, area.Max.Y);
        // The left edge must lie in the outer quarter: in an area 8 wide centred on 0, it must be
        // beyond 2 while the right edge stays within 4. The next check asks the same of the
        // height.
        Assert.True(at.X - half > area.Center.X + area.Size.X / 4f, $"trophy at {at}, area {area}");
        Assert.True(at.Y - half > area.Center.Y + area.Size.Y / 4f, $"trophy at {at}, area {area}");
    }

    /// <summary>
    /// The first tap comes too early and must be dropped, not kept for later; after the wait a
    /// second tap leads from level 2 to 3.
    /// </summary>
    [Fact]
    public void TheNextButtonIgnoresTapsForItsFirstSecond()
    {
        PlayLevel(2, 2);
        Finish(won: true);
        var next = Win.buttonNext!;
        TapUi(next);
        RunFade();
        Assert.True(Open(Win));
        Host.RunSeconds(1f);
        TapUi(next);
        RunFade();
        Assert.False(Open(Win));
        Assert.Equal(3, Game.currentLevelID);
        Assert.True(Open(Bar));
    }

    [Fact]
    public void EachPopupShowsEveryOneOfItsSixTitlesOverManyOpenings()
    {
        PlayLevel(2, 2);
        var seenWin = new HashSet<string>();
        var seenLose = new HashSet<string>();
        // If titles are drawn evenly and independently, the chance that a given one is missing
        // after 80 openings is (5/6)^80, less than one in a million, so the counts of six are
        // steady in practice.
        for (var i = 0; i < 80; i++)
        {
            Win.OnOpen();
            seenWin.Add(Win.tittleText!.text);
            Win.OnClose();
            Lose.OnOpen();
            seenLose.Add(Lose.tittleText!.text);
            Lose.OnClose();
        }
        Assert.Equal(6, seenWin.Count);
        Assert.Contains("Goal!", seenWin);
        Assert.Equal(6, seenLose.Count);
        Assert.Empty(seenWin.Intersect(seenLose));
    }

    [Fact]
    public void TheOopsFigurePopsInOnceThePopupHasFadedInAndThenCries()
    {
        PlayLevel(2, 2);
        Game.DoLose();
        var oops = Lose.oopsSkeleton!;
        // Stops at the first frame with the popup open, because the figure must still be fully
        // transparent then; running on for a fixed time could miss that moment.
        Assert.True(Host.RunUntil(() => Open(Lose), 3f));
        Assert.Equal(0f, oops.Alpha);
        Host.RunSeconds(0.6f);
        Assert.Equal(1f, oops.Alpha);
        Assert.Equal("in", oops.AnimationState.Current?.Name);
        Host.RunSeconds(0.5f);
        Assert.Equal("cry", oops.AnimationState.Current?.Name);
        Lose.OnClose();
        // No frame runs between the close and this check, so OnClose itself must switch the
        // animation to "out".
        Assert.Equal("out", oops.AnimationState.Current?.Name);
    }
}
