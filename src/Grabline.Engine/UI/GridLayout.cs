using System.Numerics;

namespace Grabline.Engine;

public enum GridConstraint
{
    /// <summary>As many columns as fit the rect's width.</summary>
    Flexible,
    FixedColumnCount,
}

/// <summary>
/// Places the active children of its rect in a grid of equal cells, row by row from the top-left,
/// the block of columns aligned in the width. With <see cref="fitHeight"/> the rect grows or shrinks to
/// hold every row (a scroll view's content).
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(200f, 200f);
    public Vector2 spacing = Vector2.Zero;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;
    /// <summary>Horizontal placement of the block of columns: 0 left, 0.5 centred, 1 right.</summary>
    public float alignX = 0.5f;
    public bool fitHeight;

    private readonly List<RectTransform> cells = new();

    public int Columns
    {
        get
        {
            if (constraint == GridConstraint.FixedColumnCount)
            {
                return Math.Max(1, constraintCount);
            }
            var width = SceneObject.GetComponent<RectTransform>()?.Size.X ?? 0f;
            var free = width - paddingLeft - paddingRight + spacing.X;
            return Math.Max(1, (int)MathF.Floor((free + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    /// <summary>The top-left corner of cell <paramref name="index"/>, relative to the rect's top-left corner (y down is negative).</summary>
    public Vector2 CellOffset(int index)
    {
        var columns = Columns;
        var width = SceneObject.GetComponent<RectTransform>()?.Size.X ?? 0f;
        var block = columns * cellSize.X + (columns - 1) * spacing.X;
        var inner = width - paddingLeft - paddingRight;
        var left = paddingLeft + (inner - block) * alignX;
        var row = index / columns;
        var col = index % columns;
        return new Vector2(left + col * (cellSize.X + spacing.X), -(paddingTop + row * (cellSize.Y + spacing.Y)));
    }

    /// <summary>Lays out the children now (the canvas also does it each frame).</summary>
    public void Arrange()
    {
        var own = SceneObject.GetComponent<RectTransform>();
        if (own == null || !IsActiveAndEnabled)
        {
            return;
        }
        cells.Clear();
        // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
        for (var iChild = 0; iChild < Transform.Children.Count; iChild++)
        {
            var child = Transform.Children[iChild];
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } r)
            {
                cells.Add(r);
            }
        }
        if (fitHeight)
        {
            var rows = (cells.Count + Columns - 1) / Columns;
            var height = paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            if (MathF.Abs(own.Size.Y - height) > 0.001f)
            {
                own.SetSizeWithCurrentAnchors(1, height);
            }
        }
        var topLeft = new Vector2(0f, 1f);
        for (var i = 0; i < cells.Count; i++)
        {
            var r = cells[i];
            if (r.anchorMin != topLeft)
            {
                r.anchorMin = topLeft;
            }
            if (r.anchorMax != topLeft)
            {
                r.anchorMax = topLeft;
            }
            if (r.sizeDelta != cellSize)
            {
                r.sizeDelta = cellSize;
            }
            var corner = CellOffset(i);
            var p = r.pivot;
            var target = new Vector2(corner.X + p.X * cellSize.X, corner.Y - (1f - p.Y) * cellSize.Y);
            if (r.anchoredPosition != target)
            {
                r.anchoredPosition = target;
            }
        }
    }
}
