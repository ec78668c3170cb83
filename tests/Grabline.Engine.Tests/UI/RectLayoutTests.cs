/*
 * Checks how rectangles follow from anchors, pivots, offsets and the canvas scale. Tests build a
 * fixture for a given screen, place elements through its helpers, and compare either UI units
 * directly or screen points projected through the camera. Screen y runs down from the top edge
 * while UI y runs up, so expected screen points flip the vertical offset.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// The blend multiplies rather than averages: on 1080x1080 the width ratio is 1 and the height
    /// ratio 0.5625, and match 0.5 gives their geometric mean, 0.75, not 0.78.
    /// </summary>
    [Theory]
    // screen, match (0 width, 1 height), expected pixels per UI unit for the 1080x1920 reference
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(720, 1920, 1f, 1f)]
    [InlineData(720, 1920, 0f, 0.6666667f)]
    public void TheScalerFitsTheReferenceByWidthHeightOrABlend(int width, int height, float match, float expected)
    {
        var ui = new UiFixture(width, height, match);

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas measures the screen in UI units: 1080x1080 at scale 0.5625 is 1920x1920.
        Assert.Equal(new Vector2(width, height) / expected, ui.Canvas.Rect.Size);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(540, 960, 1f)]
    [InlineData(1200, 900, 0f)]
    [InlineData(1200, 900, 1f)]
    [InlineData(400, 1000, 0.5f)]
    public void CornerAnchoredElementsStickToTheScreenCornersAndStretchedOnesKeepTheirMargins(int width, int height, float match)
    {
        var ui = new UiFixture(width, height, match);
        var root = ui.Canvas.Transform;
        var topRight = UiFixture.Element(root, "TopRight", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.One);
        var bottomLeft = UiFixture.Element(root, "BottomLeft", Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(200, 100), pivot: Vector2.Zero);
        var stretched = UiFixture.Element(root, "Stretched", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
        ui.Host.Step();

        // GetWorldCorners fills the span as bottom left, top left, top right, bottom right. The
        // same buffer is reused, so the checks on one element must come before the next call.
        Span<Vector3> corners = stackalloc Vector3[4];
        topRight.GetWorldCorners(corners);
        AssertNear(ui.ScreenOf(corners[2]), new Vector2(width, 0));
        // Sizes and margins are in UI units and need the scale to become pixels: at 540x960 the
        // scale is 0.5, so the 200x100 element covers 100x50 pixels.
        var s = ui.Canvas.ScaleFactor;
        AssertNear(ui.ScreenOf(corners[0]), new Vector2(width - 200 * s, 100 * s));

        bottomLeft.GetWorldCorners(corners);
        AssertNear(ui.ScreenOf(corners[0]), new Vector2(50 * s, height - 50 * s));

        stretched.GetWorldCorners(corners);
        // A size delta of -40 on stretched anchors leaves 20 units free on each side, because the
        // pivot is centred.
        AssertNear(ui.ScreenOf(corners[1]), new Vector2(20 * s, 20 * s));
        AssertNear(ui.ScreenOf(corners[3]), new Vector2(width - 20 * s, height - 20 * s));
    }

    [Fact]
    public void AResizedScreenKeepsAnchoredPositionsAndAMovedTransformMovesTheAnchoredPosition()
    {
        var ui = new UiFixture(1080, 1920);
        var top = UiFixture.Element(ui.Canvas.Transform, "Top", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(300, 100));
        ui.Host.Step();
        var before = ui.ScreenOf(top.WorldCenter);

        // The scale follows the width here, so a taller screen keeps it at 1 and the element stays
        // 100 pixels below the top edge.
        ui.Host.Scene.ScreenHeight = 2400;
        ui.Host.Step();

        Assert.Equal(new Vector2(0, -100), top.anchoredPosition);
        AssertNear(ui.ScreenOf(top.WorldCenter), before);

        // A tween or script moving the transform is the element's new place.
        top.Transform.LocalPosition += new Vector3(30, -20, 0);
        ui.Host.Step();
        Assert.Equal(new Vector2(30, -120), top.anchoredPosition);

        // Moving one edge holds the opposite one: the rectangle is 300x100 around (30, -120), so
        // its upper corner stays at (180, -70) and the size grows to 180 + 200 by -70 + 200.
        top.offsetMin = new Vector2(-200, -200);
        Assert.Equal(new Vector2(180, -70), top.offsetMax);
        Assert.Equal(new Vector2(380, 130), top.sizeDelta);
        Assert.Equal(new Vector2(-200, -200), top.offsetMin);
    }

    [Fact]
    public void ANestedElementFollowsItsParentsRectWhenTheParentIsResized()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Centered(ui.Canvas.Transform, "Panel", Vector2.Zero, new Vector2(600, 400));
        var corner = UiFixture.Element(panel.Transform, "Corner", Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50), pivot: Vector2.One);
        var fill = UiFixture.Element(panel.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        panel.sizeDelta = new Vector2(800, 600);

        // No frame is stepped after the resize, so child rectangles must be current when read. The
        // panel's top right corner is (400, 300), less the offset of 10 each way.
        Assert.Equal(new Vector3(390, 290, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(800, 600), fill.Size);
    }

    private static void AssertNear(Vector2 actual, Vector2 expected, float tolerance = 0.05f)
    {
        Assert.True(Vector2.Distance(actual, expected) <= tolerance, $"expected {expected}, got {actual}");
    }
}
