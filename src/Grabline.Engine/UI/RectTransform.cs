using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Lays out its object's transform inside the parent's rectangle: anchors (fractions of the parent's
/// rect), a pivot (fraction of its own rect), a size delta and an anchored position, all in UI units.
/// The transform's local position stays the truth for where the pivot is: moving the transform (a
/// tween, a script) moves the anchored position with it, and when the parent's rect changes the
/// element keeps its anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 minAnchor = new(0.5f, 0.5f);
    private Vector2 maxAnchor = new(0.5f, 0.5f);
    private Vector2 pivotPoint = new(0.5f, 0.5f);
    private Vector2 delta = new(100f, 100f);
    private Vector2 anchored;
    private bool anchoredSet;
    private Vector2 lastReference;
    private int lastVersion = -1;

    public Vector2 anchorMin
    {
        get => minAnchor;
        set => Change(() => minAnchor = value);
    }

    public Vector2 anchorMax
    {
        get => maxAnchor;
        set => Change(() => maxAnchor = value);
    }

    public Vector2 pivot
    {
        get => pivotPoint;
        set => Change(() => pivotPoint = value);
    }

    public Vector2 sizeDelta
    {
        get => delta;
        set => Change(() => delta = value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's UI units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchored;
        }
        set
        {
            anchored = value;
            anchoredSet = true;
            Apply();
        }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    [NotAuthored]
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var oMax = offsetMax;
            SetOffsets(value, oMax);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    [NotAuthored]
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var oMin = offsetMin;
            SetOffsets(oMin, value);
        }
    }

    /// <summary>The rectangle in local UI units, relative to the pivot.</summary>
    public UiRect rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in UI units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null)
            {
                return sizeDelta;
            }
            var p = parent.Size;
            return p * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }
        sizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Whether a world point falls inside the rect (the transform may be rotated and scaled).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        // An element shrunk to nothing (a button folded away at scale 0) covers no point.
        var scale = Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0)
        {
            return false;
        }
        var local = Transform.InverseTransformPoint(world);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The rect's centre in world space.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var r = rect;
            return Transform.TransformPoint(new Vector3(r.xMin + r.width * 0.5f, r.yMin + r.height * 0.5f, 0));
        }
    }

    protected override void Awake() => Apply();

    protected override void OnEnable() => Layout();

    /// <summary>Lays out this element and its active descendants against their parents' current rects.</summary>
    public void Layout()
    {
        if (SceneObject == null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        Sync();
        Apply();
        var layout = SceneObject.GetComponent<GridLayout>();
        layout?.Arrange();
        // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
        for (var iChild = 0; iChild < Transform.Children.Count; iChild++)
        {
            var child = Transform.Children[iChild];
            child.SceneObject.GetComponent<RectTransform>()?.Layout();
        }
    }

    private void SetOffsets(Vector2 oMin, Vector2 oMax)
    {
        Sync();
        sizeDelta = oMax - oMin;
        anchored = oMin + sizeDelta * pivot;
        anchoredSet = true;
        Apply();
    }

    private void Change(Action set)
    {
        Sync();
        set();
        Apply();
        for (var iChild = 0; iChild < Transform.Children.Count; iChild++)
        {
            var child = Transform.Children[iChild];
            child.SceneObject.GetComponent<RectTransform>()?.Layout();
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            return Vector2.Zero;
        }
        var pr = parent.rect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.xMin + pr.width * a.X, pr.yMin + pr.height * a.Y);
    }

    private bool IsCanvasRoot => SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot;

    private void Sync()
    {
        if (SceneObject == null || IsCanvasRoot)
        {
            return;
        }
        var t = Transform;
        if (lastVersion == -1)
        {
            if (!anchoredSet)
            {
                var lp = t.LocalPosition;
                anchored = new Vector2(lp.X, lp.Y) - AnchorReference();
                anchoredSet = true;
            }
            return;
        }
        if (t.Version != lastVersion)
        {
            var lp = t.LocalPosition;
            anchored = new Vector2(lp.X, lp.Y) - lastReference;
        }
    }

    private void Apply()
    {
        if (SceneObject == null || IsCanvasRoot)
        {
            return;
        }
        Sync();
        var reference = AnchorReference();
        lastReference = reference;
        var t = Transform;
        var target = reference + anchored;
        var lp = t.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            t.LocalPosition = new Vector3(target, lp.Z);
        }
        lastVersion = t.Version;
    }
}
