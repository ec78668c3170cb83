/*
 * Checks the level list and the in-game bar inside the running game: how tiles look for a given
 * progress, where they lie, which are built, and where taps lead. Each test begins with Start and
 * a saved progress; firstOpen: true starts inside the current level, false leaves no level loaded.
 * It then opens the list or uses the bar, advances the host so that layout, scrolling and fades
 * take effect, and reads the result from the shared List, Bar, Ui and Game objects. Level ids
 * start at 1 but listItemLevel starts at 0, so level 120 is at index 119.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class ListAndBarTests : ScreensFixture
{
    /// <summary>
    /// With lastLevel 57, tiles 1 to 56 must read passed, 57 in progress and 58 to 400 locked. The
    /// rows 1 and 400 are the two ends, where there is no passed or no locked tile at all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(57)]
    [InlineData(400)]
    public void ItemsArePassedBelowTheLastLevelInProgressAtItAndLockedAbove(int lastLevel)
    {
        Start(lastLevel: lastLevel, currentLevel: lastLevel, firstOpen: false);
        List.OnOpen(false);
        Assert.Equal(400, List.listItemLevel.Count);
        Assert.Equal(400 + ListLevel.FillerCount + 1, List.levelUIContainer!.Children.Count);
        Assert.NotNull(List.crossAdsSelectLevel);
        for (var id = 1; id <= 400; id++)
        {
            // Item(id) gives a tile for any level, also one far from the view that the opening
            // left unbuilt. Reading listItemLevel directly gives null for such a level.
            var item = List.Item(id)!;
            Assert.Equal(id, item.ID);
            // Level 400, unlocked and never won, is the one in progress.
            var expected = id < lastLevel ? ItemLevel.Look.Passed
                : id > lastLevel ? ItemLevel.Look.Locked : ItemLevel.Look.InProgress;
            Assert.Equal(expected, item.CurrentLook);
            Assert.Equal(expected != ItemLevel.Look.Locked, item.button!.Enabled);
            Assert.Equal(expected == ItemLevel.Look.InProgress, item.iconProcessing!.ActiveSelf);
        }
    }

    /// <summary>
    /// LastLevel stops at 400, so it reads the same before and after the last level is won. The win
    /// needs its own saved flag, and this test tells the two states apart.
    /// </summary>
    [Fact]
    public void Tile400ReadsPassedOnlyOnceLevel400IsWon()
    {
        Start(lastLevel: 400, currentLevel: 400, firstOpen: false);
        // Level 400 reached and another level played since (not 399): still only reached.
        Game.LoadLevel(12);
        List.OnOpen(false);
        Assert.Equal(ItemLevel.Look.InProgress, List.Item(400)!.CurrentLook);
        Assert.True(List.Item(400)!.iconProcessing!.ActiveSelf);
        List.OnClose();

        Game.LoadLevel(400);
        Bar.OnOpen();
        Host.Step();
        Assert.Equal(ItemLevel.Look.InProgress, List.Item(400)!.CurrentLook);
        Finish(won: true);
        Assert.Equal(ItemLevel.Look.Passed, List.Item(400)!.CurrentLook);

        // Remembered: the list built afresh in a later run reads it passed too.
        Game.LoadLevel(3);
        // Level 3 is current now, so the passed look cannot come from level 400 being the one just
        // played; UpdateUI has to get it from the saved progress.
        List.Item(400)!.UpdateUI();
        Assert.Equal(ItemLevel.Look.Passed, List.Item(400)!.CurrentLook);
        Assert.True(SectionSettings.LastLevelWon);
    }

    /// <summary>
    /// Levels 1 and 3 are both among the first four tiles, so the list opens scrolled to its top,
    /// where the normalized position is 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AtItsTopTheListsFirstRowAndItsMarkerSitBelowTheHeader(int current)
    {
        Start(lastLevel: current, currentLevel: current, firstOpen: false);
        List.OnOpen(false);
        Host.Step();
        // World corners are only right after a layout pass, so one is forced before the header is
        // measured.
        Canvas.ForceUpdateCanvases(Scene);
        Assert.Equal(1f, List.scrollRect!.verticalNormalizedPosition, 3);
        var header = List.container!.Transform.Find("Header")!.SceneObject.GetComponent<RectTransform>()!;
        var headerBottom = Bottom(header);
        var marker = List.Item(current)!.iconProcessing!.GetComponent<RectTransform>()!;
        // Starts at the lowest float so that the first frame's value replaces it; the loop then
        // keeps the highest top the marker reaches.
        var markerTop = float.MinValue;
        for (var frame = 0; frame < 70; frame++)   // the marker bobs: over its whole swing
        {
            Host.Step();
            markerTop = Math.Max(markerTop, Top(marker));
        }
        for (var id = 1; id <= 4; id++)
        {
            var tile = List.Item(id)!.SceneObject.GetComponent<RectTransform>()!;
            Assert.True(Top(tile) < headerBottom, $"tile {id}'s top {Top(tile)} is under the header (its bottom at {headerBottom})");
        }
        Assert.True(markerTop < headerBottom, $"the marker's top {markerTop} is under the header (its bottom at {headerBottom})");
        // And the list does not open with a gap over its first row either.
        var first = List.Item(1)!.SceneObject.GetComponent<RectTransform>()!;
        // The right side is the gap plus the tile's height, so the gap may be at most one and a
        // half tile heights: for a tile 100 high, a gap of 140 passes (140 < 144) and 160 fails
        // (160 < 156 is false).
        Assert.True(headerBottom - Top(first) < (headerBottom - Bottom(first)) * 0.6f, "a wide gap between the header and the first row");
    }

    /// <summary>
    /// Corner 1 is the top left and corner 0 the bottom left, so their Y values are the top and
    /// bottom edges of an unrotated rectangle, in world units with Y pointing up.
    /// </summary>
    private static float Top(RectTransform r)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        r.GetWorldCorners(c);
        return c[1].Y;
    }

    private static float Bottom(RectTransform r)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        r.GetWorldCorners(c);
        return c[0].Y;
    }

    [Fact]
    public void OnlyItemsNearTheViewKeepTheirContentAndScrollingMovesTheBand()
    {
        Start(lastLevel: 200, currentLevel: 200, firstOpen: false);
        Ui.listLevel!.OnOpen(false);
        Host.Step();
        // Entries without a tile are null; comparing with true drops them together with the tiles
        // that are built but hidden.
        var shown = List.listItemLevel.Where(i => i?.showInUI == true).Select(i => i!.ID).ToList();
        Assert.InRange(shown.Count, 20, 60);
        Assert.Contains(200, shown);
        // Only the band is built at the opening: the other levels have their place and no item yet.
        Assert.Equal(shown.Count, List.listItemLevel.Count(i => i != null));
        Assert.Equal(400 + ListLevel.FillerCount + 1, List.levelUIContainer!.Children.Count);
        // Hiding a tile switches off its container only. Its place in the layout stays active, so
        // the rows do not move while the band does.
        Assert.All(List.listItemLevel.OfType<ItemLevel>(), i => Assert.Equal(i.showInUI, i.container!.ActiveSelf));

        List.scrollRect!.verticalNormalizedPosition = 1f;   // the top
        Host.Step();
        // Read through listItemLevel on purpose: Item(1) would hand over a tile even if scrolling
        // had built none.
        Assert.True(List.listItemLevel[0]?.showInUI, "scrolling builds the items that come near the view");
        Assert.False(List.Item(200)!.showInUI);
        Assert.True(List.levelUIContainer!.Children[0].SceneObject.ActiveSelf, "a hidden item keeps its place in the layout");
    }

    /// <summary>
    /// Stops once in the middle of the fade and once after it, to show that the list is prepared
    /// behind the fade and that the opening keeps to the same band of tiles.
    /// </summary>
    [Fact]
    public void TheFadeBeforeTheListMakesItAndTheOpeningShowsTheSameList()
    {
        Start(lastLevel: 120, currentLevel: 120, firstOpen: false);
        Ui.ShowListLevel();
        Host.RunSeconds(0.4f);
        // Still the home screen behind the fade, and the list already made, its buttons round level 120 built.
        Assert.False(ListOpen);
        Assert.Equal(400, List.listItemLevel.Count);
        Assert.Equal(400 + ListLevel.FillerCount + 1, List.levelUIContainer!.Children.Count);
        // Range(100, 41) is levels 100 to 140, twenty on either side of level 120; the null check
        // on index 0 then shows that level 1, far from the band, was left out.
        Assert.All(Enumerable.Range(100, 41), id => Assert.NotNull(List.listItemLevel[id - 1]));
        Assert.Null(List.listItemLevel[0]);

        RunFade();
        Assert.True(ListOpen);
        var shown = List.listItemLevel.Where(i => i?.showInUI == true).Select(i => i!.ID).ToList();
        Assert.InRange(shown.Count, 20, 60);
        Assert.Contains(120, shown);
        Assert.All(List.listItemLevel.OfType<ItemLevel>(), i => Assert.Equal(i.showInUI, i.container!.ActiveSelf));
        Assert.Equal(ItemLevel.Look.InProgress, List.Item(120)!.CurrentLook);
        Assert.Equal(ItemLevel.Look.Passed, List.Item(119)!.CurrentLook);
        Assert.Equal(ItemLevel.Look.Locked, List.Item(121)!.CurrentLook);

        List.scrollRect!.verticalNormalizedPosition = 1f;   // the top
        Host.Step();
        Assert.True(List.listItemLevel[0]?.showInUI, "scrolling builds the items that come near the view");
        Assert.False(List.Item(120)!.showInUI);
    }

    /// <summary>
    /// The level left behind decides the interstitial, not the picked one: going from 5 to 4 shows
    /// one, while going from 2 to 5 shows none. With lastLevel 10 no picked tile is locked.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new string[0])]
    [InlineData(5, 4, new[] { "LoadLevel" })]   // tested with the level that was current before the load
    [InlineData(2, 5, new string[0])]
    public void APassedOrCurrentItemLoadsItsLevel(int current, int picked, string[] interstitials)
    {
        Start(lastLevel: 10, currentLevel: current, firstOpen: false);
        Ui.listLevel!.OnOpen(false);
        Host.Step();
        List.Item(picked)!.OnLevelButtonClick();
        RunFade();
        Assert.Equal(picked, Game.currentLevelID);
        Assert.False(ListOpen);
        Assert.True(Open(Bar));
        Assert.Equal(interstitials, Interstitials());
        Assert.True(MusicFrom(Sound.listMusicGamePlay));
    }

    /// <summary>
    /// The second tap is the control: it shows that TapUi does reach a tile, so the silence of
    /// locked tile 5 is not just a missed tap.
    /// </summary>
    [Fact]
    public void TappingALockedItemDoesNothing()
    {
        Start(lastLevel: 3, currentLevel: 3, firstOpen: false);
        Ui.listLevel!.OnOpen(false);
        Host.Step();
        TapUi(List.Item(5)!.bgImage!);
        // Gives a load started by mistake the time to finish, so that it would be seen below.
        RunFade();
        Assert.True(ListOpen);
        Assert.Null(Game.currentLevelPrefab);
        TapUi(List.Item(3)!.bgImage!);
        RunFade();
        Assert.Equal(3, Game.currentLevelID);
    }

    [Theory]
    [InlineData(2, new string[0])]
    [InlineData(4, new[] { "BackButtonClick" })]
    public void TheBarsBackButtonLeavesForTheListCentredOnTheLevel(int level, string[] interstitials)
    {
        Start(lastLevel: 10, currentLevel: level, firstOpen: true);
        Assert.Equal(level, Game.currentLevelID);
        // Hidden first, as after a watched hint, so that finding it active later proves that
        // leaving the level brings it back.
        Ui.hintObj!.SetActive(false);
        TapUi(Bar.btnBack!);
        RunFade();
        Assert.Null(Game.currentLevelPrefab);
        Assert.True(ListOpen);
        Assert.False(Open(Bar));
        Assert.True(Ui.hintObj.ActiveSelf);
        Assert.Equal(interstitials, Interstitials());
        var item = List.Item(level)!.GetComponent<RectTransform>()!;
        // Asks only that the tile's centre is within the view, since a level near the top, such as
        // 2, cannot be scrolled to the middle.
        Assert.True(List.scrollRect!.ViewRect.ContainsWorldPoint(item.WorldCenter));
    }

    [Fact]
    public void TheBarsButtonsDoNothingOnceTheLevelIsDecided()
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: true);
        Game.DoLose();
        Host.Step();
        // The handlers are called directly, so they must themselves refuse once the level is lost;
        // a button that is merely disabled would not pass.
        Bar.OnClickSelectLevel();
        Bar.OnClickSkipLevel();
        Bar.OnClickWatchHintVideo();
        Reward(watch: true);
        // No fade means that no change of screen began, and no ShowReward line means that neither
        // the skip nor the hint asked for a video.
        Assert.False(Ui.fadeScreen!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(LogLines.Lines, l => l.EndsWith("] ShowReward", StringComparison.Ordinal));
        Assert.NotNull(Game.currentLevelPrefab);
    }

    /// <summary>
    /// The hint comes with the reward: the click asks for the video, and Reward plays the part of
    /// the player who watches it to the end.
    /// </summary>
    [Fact]
    public void AWatchedHintHidesTheHintButtonAndShowsTheLine()
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: true);
        Assert.True(Ui.hintObj!.ActiveSelf);
        Assert.False(Game.currentLevel!.ObjHint!.SceneObject.ActiveSelf);
        Bar.OnClickWatchHintVideo();
        Reward(watch: true);
        Assert.False(Ui.hintObj.ActiveSelf);
        Assert.True(Game.currentLevel.ObjHint.SceneObject.ActiveSelf);
        Assert.Contains(Sound.audioSource!.OneShots, s => s.Clip == Sound.hintButton);
    }

    /// <summary>
    /// Skipping 399 must save 400 as reached, open the win popup and let its next button load 400,
    /// just as a real win does.
    /// </summary>
    [Fact]
    public void ASkipCountsAsAWin()
    {
        Start(lastLevel: 399, currentLevel: 399, firstOpen: true);
        Bar.OnClickSkipLevel();
        Reward(watch: true);
        Host.RunSeconds(2.1f);
        Assert.True(Open(Win));
        Assert.Equal(400, SectionSettings.LastLevel);
        Win.OnClickNextLevel();
        RunFade();
        Assert.Equal(400, Game.currentLevelID);
        Assert.NotNull(Game.currentLevelPrefab);
    }
}
