/*
 * Measures the laid-out scene in screen pixels and checks that its parts neither collide nor leave
 * the window. The scene tests set a window size, run some frames, and turn rects, labels and world
 * bounds into Box values through ScreenBox, TextBox and Rect. AssertApart and Box.Inside then
 * judge those boxes with half a pixel of slack. The last test builds no screens: it feeds numbers
 * to ScreenFit.Fit and redoes the projection by hand.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// The screen's layout at window shapes from a small phone to a wide monitor, through the real scene: the
/// camera shows the whole play area between the in-game bar and the banner, and nothing the player must
/// reach (the bar's buttons, the popups' buttons) is covered by anything else.
/// </summary>
public class ScreenLayoutTests : ScreensFixture
{
    /// <summary>
    /// Pairs each of the eleven sizes with both flag values, which gives 22 cases. The flag means
    /// "won" to one test and "list" to another, so a change to this table affects both.
    /// </summary>
    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (360, 640), (540, 960), (720, 1600), (1080, 1920), (600, 1000), (1080, 1000), (1024, 1024), (900, 600), (1280, 720), (1920, 1080), (2560, 1080) })
        {
            data.Add(w, h, true);
            data.Add(w, h, false);
        }
        return data;
    }

    /// <summary>A rectangle in screen pixels (y down).</summary>
    private readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Boxes overlap only when they share more than half a pixel on both axes. If one ends at x
        /// = 100, a neighbour starting at 99.6 is still apart, while one starting at 99.4 overlaps
        /// it.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;

        /// <summary>
        /// Each edge may stick out by up to half a pixel, so X0 = -0.4 still counts as inside a
        /// screen that starts at 0.
        /// </summary>
        public bool Inside(Box o) => X0 >= o.X0 - 0.5f && X1 <= o.X1 + 0.5f && Y0 >= o.Y0 - 0.5f && Y1 <= o.Y1 + 0.5f;

        public override string ToString() => $"{Name} [{X0:0.#}, {Y0:0.#} .. {X1:0.#}, {Y1:0.#}]";
    }

    /// <summary>
    /// World y points up and screen y points down, so the world's minimum corner becomes the lower
    /// one on screen. Taking the minimum and maximum per axis restores X0 &lt;= X1 and Y0 &lt;= Y1,
    /// which Overlaps and Inside depend on.
    /// </summary>
    private Box ScreenBox(string name, Vector2 worldMin, Vector2 worldMax)
    {
        var a = Host.WorldToScreen(worldMin);
        var b = Host.WorldToScreen(worldMax);
        return new Box(name, Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Corners 0 and 2 are used as diagonal opposites, so the result describes the rect only while
    /// it is not rotated.
    /// </summary>
    private Box ScreenBox(string name, RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return ScreenBox(name, new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>The ink of a one-line label: its laid-out width, centred in its rect as it is drawn.</summary>
    private Box TextBox(string name, Text text)
    {
        var box = ScreenBox(name, text.SceneObject.GetComponent<RectTransform>()!);
        // A title that wrapped would fail here, since the width of one line would no longer
        // describe the whole label.
        var line = Assert.Single(text.Layout.Lines);
        // Pixels per layout unit. A rect 200 units wide that covers 100 pixels gives 0.5, so a
        // line of 80 units is 40 pixels wide and reaches 20 pixels to each side of the middle.
        var scale = (box.X1 - box.X0) / text.SceneObject.GetComponent<RectTransform>()!.Size.X;
        var half = line.Width * scale / 2f;
        var mid = (box.X0 + box.X1) / 2f;
        // Only the horizontal extent shrinks to the text; the height remains that of the rect.
        return box with { X0 = mid - half, X1 = mid + half };
    }

    /// <summary>
    /// Walks down from the scene's root one child name at a time, following the first match. A
    /// missing name throws, so a renamed object fails the test instead of going unmeasured.
    /// </summary>
    private RectTransform Rect(string path)
    {
        var t = Main.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Children.First(c => c.Name == part);
        }
        return t.SceneObject.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Starting j after i compares each pair once and keeps a box from being tested against itself.
    /// The message names both boxes with their pixel edges.
    /// </summary>
    private static void AssertApart(IReadOnlyList<Box> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NothingThePlayerMustReachIsCoveredAtAnyWindowShape(int width, int height, bool won)
    {
        // The shape is set before Start, so the scene is built and runs its first frames at this
        // size.
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        Start(lastLevel: 400, currentLevel: 400, firstOpen: false);
        Game.LoadLevel(400);   // the longest level title
        Bar.OnOpen();
        Host.Frames(5);
        var screen = new Box("screen", 0, 0, width, height);
        var banner = ScreenBox("banner", Scene.FindObjectOfType<AdOverlay>()!.BannerStrip ?? throw new InvalidOperationException("no banner shown"));
        // Precision 0 rounds to whole pixels: the banner has to end at the window's bottom edge.
        Assert.Equal(height, banner.Y1, 0);

        // The play area is all on screen, between the bar and the banner, as large as that room allows.
        var areaWorld = PlayArea.WorldBoundsOf(Game.currentLevel);
        var area = ScreenBox("play area", areaWorld.Min, areaWorld.Max);
        var bar = ScreenBox("bar", Rect("Canvas/GamePlay/Top"));
        Assert.True(area.Inside(screen), $"{area} is not all on the screen");
        Assert.False(area.Overlaps(bar), $"{area} is under the {bar}");
        Assert.False(area.Overlaps(banner), $"{area} is under the {banner}");
        // The room is the full window width between the bar's lower edge and the banner's upper
        // edge.
        var room = new Box("room", 0, bar.Y1, width, banner.Y0);
        // The area keeps its proportions, so usually one axis alone can fill the room, and the
        // larger ratio is the one judged. An area of 500 by 600 in a room of 540 by 800 gives
        // 0.926 and 0.75, and passes with 0.926.
        var fills = Math.Max((area.X1 - area.X0) / (room.X1 - room.X0), (area.Y1 - area.Y0) / (room.Y1 - room.Y0));
        Assert.InRange(fills, 0.9f, 1f);

        // The bar: its buttons and the level's title apart from each other, on screen, above the banner.
        var barParts = new List<Box>
        {
            ScreenBox("back", Rect("Canvas/GamePlay/Top/Back")),
            ScreenBox("replay", Rect("Canvas/GamePlay/Top/Replay")),
            ScreenBox("hint", Rect("Canvas/GamePlay/Top/Hint")),
            ScreenBox("skip", Rect("Canvas/GamePlay/Top/Skip")),
            TextBox("title", Bar.levelName!),
            banner,
        };
        Assert.Equal("LEVEL 400", Bar.levelName!.text);
        AssertApart(barParts);
        Assert.All(barParts, b => Assert.True(b.Inside(screen), $"{b} is off the screen"));
        // The banner is the last entry and lies outside the bar, so it is left out of this check.
        // Keep it last when adding parts.
        Assert.All(barParts.SkipLast(1), b => Assert.True(b.Inside(bar), $"{b} sticks out of the {bar}"));

        // The result popup: its buttons, title and level frame apart, above the banner; the level fills the frame.
        Finish(won);
        // Both popups use the same child names, so only the path's prefix depends on the result.
        var shown = won ? "Canvas/WinPopup/Container/" : "Canvas/LosePopup/Container/";
        Host.Frames(2);
        var title = ScreenBox("popup title", Rect(shown + "Title"));
        // With the pictures beside it, where they are UI elements.
        var beside = Rect(shown + "Title").Transform.Children
            .Select(c => c.SceneObject.GetComponent<RectTransform>())
            .Where(r => r != null)
            .Select(r => ScreenBox("", r!))
            .Append(title)
            .ToList();
        // The title's box is widened to take in the pictures at its sides, while its height stays
        // its own. The title is in the list itself, so Min and Max have a value even when it has
        // no UI children.
        var titleFrom = beside.Min(b => b.X0);
        var titleTo = beside.Max(b => b.X1);
        var frame = ScreenBox("frame", Rect(shown + "Frame"));
        var popup = new List<Box>
        {
            ScreenBox("popup replay", Rect(shown + "Replay")),
            ScreenBox("popup list", Rect(shown + "Home")),
            ScreenBox("popup next", Rect(shown + "Next")),
            title with { X0 = titleFrom, X1 = titleTo },
            frame,
            banner,
        };
        AssertApart(popup);
        Assert.All(popup, b => Assert.True(b.Inside(screen), $"{b} is off the screen"));
        // Measured again, because the earlier bounds were taken during play and the level is now
        // shown inside the popup's frame.
        var inFrame = PlayArea.WorldBoundsOf(Game.currentLevel);
        var view = ScreenBox("level view", inFrame.Min, inFrame.Max);
        // One pixel of growth plus the half pixel in Inside lets the level pass the frame by up to
        // 1.5 pixels.
        Assert.True(view.Inside(frame with { X0 = frame.X0 - 1, X1 = frame.X1 + 1, Y0 = frame.Y0 - 1, Y1 = frame.Y1 + 1 }), $"{view} is not in the {frame}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheHomeScreensButtonsAndTheLevelListClearTheBanner(int width, int height, bool list)
    {
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        Start(lastLevel: 12, currentLevel: 12, firstOpen: false);
        Host.Frames(5);
        var screen = new Box("screen", 0, 0, width, height);
        var banner = ScreenBox("banner", Scene.FindObjectOfType<AdOverlay>()!.BannerStrip!);
        // The flag picks the screen under test: the home screen is judged and the test returns,
        // otherwise the list is opened and measured.
        if (!list)
        {
            var parts = new List<Box>
            {
                ScreenBox("play", Rect("Canvas/Home/Play")),
                ScreenBox("levels", Rect("Canvas/Home/Levels")),
                ScreenBox("settings", Rect("Canvas/Home/Settings")),
                TextBox("subtitle", Rect("Canvas/Home/Subtitle").SceneObject.GetComponent<Text>()!),
                banner,
            };
            AssertApart(parts);
            Assert.All(parts, b => Assert.True(b.Inside(screen), $"{b} is off the screen"));
            return;
        }
        List.OnOpen(false);
        Host.Frames(3);
        var viewport = ScreenBox("list", Rect("Canvas/ListLevel/Container/Scroll/Viewport"));
        Assert.True(viewport.Y1 <= banner.Y0 + 0.5f, $"the {viewport} runs under the {banner}");
        // In a window 640 pixels high the list needs more than 213.3 pixels.
        Assert.True(viewport.Y1 - viewport.Y0 > height / 3f, $"the {viewport} is too short to scroll in");
    }

    [Fact]
    public void AsTheWindowChangesShapeTheWhiteStripStaysUnderTheBannerAndOverlaysDimIt()
    {
        Scene.ScreenWidth = 1280;
        Scene.ScreenHeight = 720;
        Start(lastLevel: 5, currentLevel: 5, firstOpen: false);
        Game.LoadLevel(5);
        Bar.OnOpen();
        Ui.ShowWhiteImage();
        // The first shape is the starting one; the others arrive in a running scene, so this
        // covers re-layout within two frames rather than a fresh build.
        foreach (var (w, h) in new[] { (1280, 720), (540, 960), (360, 800), (1920, 1080), (1080, 1000) })
        {
            Scene.ScreenWidth = w;
            Scene.ScreenHeight = h;
            Host.Frames(2);
            var banner = ScreenBox("banner", Scene.FindObjectOfType<AdOverlay>()!.BannerStrip!);
            var white = ScreenBox("white strip", Ui.whiteBottomImage!);
            Assert.Equal(banner.Y0, white.Y0, 0);
            Assert.Equal(banner.Y1, white.Y1, 0);
            var areaWorld = PlayArea.WorldBoundsOf(Game.currentLevel);
            var area = ScreenBox("play area", areaWorld.Min, areaWorld.Max);
            // The top edge is not compared here; the bar is covered by the test that runs over all
            // the shapes.
            Assert.True(area.Y1 <= banner.Y0 + 0.5f && area.X0 >= -0.5f && area.X1 <= w + 0.5f, $"{w}x{h}: {area} against the {banner}");
        }

        // The fade covers the banner as it covers the game; once it has cleared, the banner is as bright as before.
        var shade = Scene.FindObjectOfType<AdOverlay>()!.BannerStrip!.Transform.Children.Single(c => c.Name == "Shade").SceneObject.GetComponent<Image>()!;
        Assert.Equal(0f, shade.color.a, 2);
        Ui.StartFadeScreen(null);
        var darkest = 0f;
        // The strip is at its darkest only briefly, so the shade is sampled after each of 60
        // frames, about one second, and the peak is kept. A single reading could miss it.
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            darkest = Math.Max(darkest, shade.color.a);
        }
        Assert.True(darkest > 0.95f, $"the banner is not faded with the screen: at most {darkest}");
        Host.RunSeconds(0.3f);
        Assert.Equal(0f, shade.color.a, 2);
        Ui.FadeInPanel();
        Host.RunSeconds(0.4f);
        // The panel's dimming stops part way, at an alpha of 190 / 255, about 0.75, and the
        // banner's shade has to match it.
        Assert.Equal(190f / 255f, shade.color.a, 2);
    }

    public static TheoryData<float, float> Aspects => new()
    {
        // width, height in pixels; the bar and the banner as the scene reserves them
        { 360, 640 }, { 720, 1600 }, { 1080, 1000 }, { 1280, 720 }, { 1920, 1080 }, { 3440, 1440 }, { 600, 2400 },
    };

    [Theory]
    [MemberData(nameof(Aspects))]
    public void TheCameraFitsThePlayAreaBetweenTheBarAndTheBanner(float width, float height)
    {
        const float top = 90f, bottom = 80f;
        // The area is centred away from the origin, so a fit that ignored the area's own position
        // would fail.
        var area = PlayArea.Bounds.Around(new Vector2(0.5f, -1f), PlayArea.DefaultSize);
        var (half, center) = ScreenFit.Fit(width, height, top, bottom, area, ScreenFit.Margin);

        // Half is half the visible height in world units, so the window's height spans twice that.
        // With a height of 640 and a half of 8, one unit is 40 pixels.
        var pixelsPerUnit = height / (2f * half);
        float ScreenX(float x) => width / 2f + (x - center.X) * pixelsPerUnit;
        // The sign is flipped against ScreenX because screen y grows downwards.
        float ScreenY(float y) => height / 2f - (y - center.Y) * pixelsPerUnit;
        var margin = ScreenFit.Margin * pixelsPerUnit;
        Assert.True(ScreenX(area.Min.X) >= margin - 0.01f && ScreenX(area.Max.X) <= width - margin + 0.01f, "the sides are in view");
        Assert.True(ScreenY(area.Max.Y) >= top + margin - 0.01f, "the top is below the bar");
        Assert.True(ScreenY(area.Min.Y) <= height - bottom - margin + 0.01f, "the bottom is above the banner");
        // Centred in the room, and touching it on one pair of sides: as large as it can be.
        Assert.Equal(width / 2f, (ScreenX(area.Min.X) + ScreenX(area.Max.X)) / 2f, 1);
        // The middle of the room, not of the window: at a height of 640 it is (90 + 640 - 80) / 2
        // = 325, five pixels below the window's centre.
        Assert.Equal((top + height - bottom) / 2f, (ScreenY(area.Min.Y) + ScreenY(area.Max.Y)) / 2f, 1);
        // Centring was shown just above, so touching the left margin implies touching the right
        // one, and likewise for top and bottom.
        var byWidth = Math.Abs(ScreenX(area.Min.X) - margin) < 0.05f;
        var byHeight = Math.Abs(ScreenY(area.Max.Y) - top - margin) < 0.05f;
        Assert.True(byWidth || byHeight, "the area could be shown larger");
    }
}
