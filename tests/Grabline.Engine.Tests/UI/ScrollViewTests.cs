/*
 * Checks vertical scrolling by script, drag, wheel and inertia. The constructor builds a masked
 * viewport with taller content and logs each reported change; tests then feed input frame by frame
 * and read the content's anchored position. That position is 0 at the top and grows to 2000 at the
 * bottom, while the normalised position runs the other way, from 1 to 0.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    private readonly UiFixture ui = new();
    private readonly ScrollView scroll;
    private readonly RectTransform content;
    /// <summary>
    /// Holds the normalised positions reported by onValueChanged; Y is the vertical one.
    /// </summary>
    private readonly List<Vector2> changes = new();

    // A 800x1000 viewport over a 800x3000 content anchored at its top: 2000 units can be scrolled.
    public ScrollViewTests()
    {
        var view = UiFixture.Centered(ui.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(800, 1000));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        scroll = view.SceneObject.AddComponent<ScrollView>();
        content = UiFixture.Element(view.Transform, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 3000), pivot: new Vector2(0.5f, 1f));
        scroll.content = content;
        scroll.onValueChanged.AddListener(changes.Add);
        ui.Host.Step();
    }

    /// <summary>
    /// Takes canvas units measured from the canvas centre, which is also the viewport's centre, so
    /// the viewport spans y -500 to 500.
    /// </summary>
    private Vector2 Screen(float uiX, float uiY) => ui.ScreenOf(ui.Canvas.Transform.TransformPoint(new Vector3(uiX, uiY, 0)));

    /// <summary>Drags by UI units over <paramref name="frames"/> frames; screen y is down, UI y up.</summary>
    private void Drag(float fromY, float toY, int frames, bool release = true)
    {
        // Press, moves and release get frames of their own, so the scroll view sees a steady
        // motion: Drag(-300, 300, 6) moves 100 units a frame. With release false the pointer stays
        // down and the caller must let go.
        ui.Host.PressScreen(Screen(0, fromY));
        ui.Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            ui.Host.MoveScreen(Screen(0, fromY + (toY - fromY) * i / frames));
            ui.Host.Step();
        }
        if (release)
        {
            ui.Host.ReleaseScreen(Screen(0, toY));
            ui.Host.Step();
        }
    }

    /// <summary>
    /// Content y is (1 - normalised) * 2000, so 0.25 gives 1500.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 1000f)]
    [InlineData(0f, 2000f)]
    [InlineData(0.25f, 1500f)]
    public void TheNormalisedPositionMapsTheScrollableLengthWithZeroAtTheBottom(float normalized, float contentY)
    {
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);

        scroll.verticalNormalizedPosition = normalized;

        Assert.Equal(contentY, content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 4);
        if (normalized == 1f)
        {
            Assert.Empty(changes); // already there: nothing moved
        }
        else
        {
            Assert.Equal(normalized, Assert.Single(changes).Y, 4);
        }
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointerAndReportsEachChange()
    {
        scroll.movementType = MovementType.Clamped;
        // Without inertia the content stays where the pointer left it, so the drag of 600 units
        // can be checked exactly: 1 - 600 / 2000 = 0.7.
        scroll.inertia = false;

        Drag(-300, 300, 6);

        Assert.Equal(600f, content.anchoredPosition.Y, 1);
        Assert.Equal(0.7f, scroll.verticalNormalizedPosition, 3);
        Assert.True(changes.Count >= 5);
        Assert.Equal(0.7f, changes[^1].Y, 3);
    }

    [Fact]
    public void ClampedContentStopsAtItsEndsWhileDragging()
    {
        scroll.movementType = MovementType.Clamped;

        Drag(300, -300, 5); // pulling the top down: already at the top
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        // Starts at y 1800, so a drag of 800 would reach 2600 and has to be held at 2000. The
        // second run afterwards shows that leftover speed does not carry the content past the end.
        scroll.verticalNormalizedPosition = 0.1f;
        Drag(-400, 400, 5);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        ui.Host.RunSeconds(1f);
        Assert.Equal(2000f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ElasticContentStretchesPastAnEndLessThanThePointerAndSpringsBack()
    {
        scroll.movementType = MovementType.Elastic;

        Drag(400, -400, 8, release: false);
        var stretched = content.anchoredPosition.Y;
        // Negative y is past the top. The pointer moved 800 units down, so anything short of -799
        // shows resistance and anything beyond -1 shows that the content did stretch.
        Assert.InRange(stretched, -799f, -1f);

        ui.Host.ReleaseScreen(Screen(0, -400));
        ui.Host.RunSeconds(1f);

        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void AFlickCoastsAfterTheReleaseAndSlowsToAStop()
    {
        scroll.movementType = MovementType.Clamped;

        Drag(-200, 200, 4);
        var atRelease = content.anchoredPosition.Y;
        ui.Host.RunSeconds(0.2f);
        var soon = content.anchoredPosition.Y;
        ui.Host.RunSeconds(6f);
        var later = content.anchoredPosition.Y;
        ui.Host.RunSeconds(1f);

        Assert.True(soon > atRelease + 50, $"no inertia: {atRelease} -> {soon}");
        Assert.True(later > soon);
        // Compared without tolerance: the coasting has to end in a full stop with zero velocity,
        // not in an ever smaller creep.
        Assert.Equal(later, content.anchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(later, 0f, 2000f);
    }

    [Fact]
    public void ADragThatStartsOnAButtonScrollsAndDoesNotClickIt()
    {
        var clicks = new List<string>();
        var (button, _, _) = ui.AddButton(content.Transform, "Item", new Vector2(0, -300), new Vector2(600, 200), clicks);
        var itemRect = button.GetComponent<RectTransform>()!;
        // AddButton anchors to the content's centre, which would put the item 1800 units below the
        // top and out of view. Anchored to the top edge it sits 300 below it, inside the viewport.
        itemRect.anchorMin = itemRect.anchorMax = new Vector2(0.5f, 1f);
        scroll.inertia = false;
        ui.Host.Step();
        Vector2 ItemOnScreen() => ui.ScreenOf(button.GetComponent<RectTransform>()!.WorldCenter);
        var start = ItemOnScreen();

        ui.Host.PressScreen(start);
        ui.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // Subtracting from screen y moves the pointer up. The item travels along and is still
            // under the pointer at release, so it is the drag that must suppress the click, not a
            // release elsewhere.
            ui.Host.MoveScreen(start - new Vector2(0, 20 * i));
            ui.Host.Step();
        }
        ui.Host.ReleaseScreen(start - new Vector2(0, 100));
        ui.Host.Step();

        Assert.Empty(clicks);
        Assert.Equal(start.Y - 100, ItemOnScreen().Y, 1);
        ui.Click(ItemOnScreen());
        Assert.Equal(["Item"], clicks);
    }

    /// <summary>
    /// A notch is worth 120 units: three give 360, and thirty would give 3600 but stop at 2000. The
    /// last case points at y 700, above the viewport's edge at 500.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f, 360f)]     // down three notches from the top
    [InlineData(1f, 0f, 0f, 0f)]        // up at the top: held at the end
    [InlineData(-30f, 0f, 0f, 2000f)]   // far down: held at the bottom
    [InlineData(-3f, 0f, 700f, 0f)]     // over the canvas outside the scroll view: nothing moves
    public void TheWheelMovesTheContentAStepANotchWithinItsEnds(float notches, float uiX, float uiY, float contentY)
    {
        scroll.movementType = MovementType.Elastic;
        ui.Host.MoveScreen(Screen(uiX, uiY));
        ui.Host.Scene.Input.AddScroll(notches);
        ui.Host.Step();
        ui.Host.RunSeconds(0.5f);

        Assert.Equal(contentY, content.anchoredPosition.Y, 1);
        // Where the content should stay at 0, no change may have been reported either, so an
        // overshoot that sprang back within the half second would fail here even in elastic mode.
        Assert.Equal(contentY != 0, changes.Count > 0);
    }

    [Fact]
    public void ContentSmallerThanTheViewportDoesNotScroll()
    {
        // Content of 600 in a viewport of 1000 leaves no length to scroll, so neither the drag nor
        // the normalised setter may move it.
        content.sizeDelta = new Vector2(0, 600);
        scroll.movementType = MovementType.Clamped;

        Drag(-300, 300, 5);
        scroll.verticalNormalizedPosition = 0f;

        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }
}
