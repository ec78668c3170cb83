/*
 * Checks where GridLayout puts its children and how tall it makes its own rectangle. Build creates
 * a grid with fixed cell size, spacing and padding and steps the host once so that the layout is
 * applied; any later change needs another step before measuring. TopLeftOf converts cell corners
 * to offsets from the grid's top-left corner, so Y is negative going down.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

public sealed class GridLayoutTests
{
    private readonly UiFixture ui = new();

    private (GridLayout Grid, RectTransform Rect, List<RectTransform> Cells) Build(int count, float width)
    {
        // The pivot sits on the top edge, so fitting the height moves the bottom edge and leaves
        // the top in place.
        var rect = UiFixture.Element(ui.Canvas.Transform, "Grid", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, 100), pivot: new Vector2(0.5f, 1f));
        var grid = rect.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(200, 100);
        grid.spacing = new Vector2(10, 20);
        grid.paddingLeft = 30;
        grid.paddingTop = 40;
        grid.paddingBottom = 5;
        grid.fitHeight = true;
        var cells = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            // These figures match no expected cell, so a correct position or size can only come
            // from the layout.
            cells.Add(UiFixture.Centered(rect.Transform, "Cell" + i, new Vector2(999, 999), new Vector2(1, 1)));
        }
        ui.Host.Step();
        return (grid, rect, cells);
    }

    /// <summary>A cell's top-left corner relative to the grid's top-left corner, in UI units.</summary>
    private static Vector2 TopLeftOf(RectTransform cell, RectTransform grid)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        cell.GetWorldCorners(corners);
        // Corner 1 is the top-left one. The local point is measured from the pivot, which is why
        // the grid's xMin and yMax are subtracted below.
        var local = grid.Transform.InverseTransformPoint(corners[1]);
        var r = grid.rect;
        return new Vector2(local.X - r.xMin, local.Y - r.yMax);
    }

    [Theory]
    // index, expected top-left: 4 columns fit in 1000 units; the 830-unit block is centred in 970
    [InlineData(0, 100f, -40f)]
    [InlineData(3, 730f, -40f)]
    [InlineData(4, 100f, -160f)]
    [InlineData(9, 310f, -280f)]
    public void CellsFillRowsFromTheTopLeftWithTheBlockCentred(int index, float x, float y)
    {
        var (grid, rect, cells) = Build(10, 1000);

        // Left padding leaves 1000 - 30 = 970. Four columns need 4 * 200 + 3 * 10 = 830, while
        // five would need 1040. The spare 140 is split evenly, so the block starts at 30 + 70 =
        // 100.
        Assert.Equal(4, grid.Columns);
        // Index 9 is row 2, column 1: X is 100 + 210 = 310 and Y is -40 - 2 * 120 = -280.
        var at = TopLeftOf(cells[index], rect);
        Assert.Equal(x, at.X, 2);
        Assert.Equal(y, at.Y, 2);
        Assert.Equal(new Vector2(200, 100), cells[index].Size);
    }

    [Fact]
    public void TheRectFitsItsRowsAndHiddenChildrenTakeNoCell()
    {
        var (grid, rect, cells) = Build(10, 1000);
        // Ten cells in four columns take three rows: top padding, three cell heights, two gaps and
        // bottom padding make 385.
        Assert.Equal(40 + 3 * 100 + 2 * 20 + 5, rect.Size.Y, 2);

        cells[0].SceneObject.SetActive(false);
        cells[1].SceneObject.SetActive(false);
        ui.Host.Step();

        // Eight visible cells need only two rows, which gives 265, and the third cell moves up
        // into the first slot.
        Assert.Equal(40 + 2 * 100 + 20 + 5, rect.Size.Y, 2);
        AssertNear(new Vector2(100, -40), TopLeftOf(cells[2], rect));
    }

    [Fact]
    public void AFixedColumnCountIgnoresTheWidth()
    {
        var (grid, rect, cells) = Build(5, 1000);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        // Zero aligns the block to the left, so columns start at the padding of 30 with no
        // centring offset.
        grid.alignX = 0f;
        ui.Host.Step();

        // With two columns, index 3 is row 1, column 1; one column step is 210 and one row step is
        // 120.
        AssertNear(new Vector2(30 + 210, -40 - 120), TopLeftOf(cells[3], rect));
        AssertNear(new Vector2(30, -40 - 2 * 120), TopLeftOf(cells[4], rect));
        Assert.Equal(40 + 3 * 100 + 2 * 20 + 5, rect.Size.Y, 2);
    }

    /// <summary>
    /// Compares by distance because the corner conversion works in floats and may be off by a tiny
    /// amount.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
