namespace Grabline.Engine;

/// <summary>
/// A visible UI element: drawn inside its rect transform's rect in its canvas's hierarchy order, and,
/// when <see cref="raycastTarget"/> is on, a target for pointer hits.
/// </summary>
public abstract class Graphic : Component, IColorHolder
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    [NotAuthored]
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The pressed or disabled look a button lays over its graphic, apart from its own colour.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>() is { } c ? RootOf(c) : null;

    /// <summary>The colour to draw with: own colour, tint, and the alpha of every canvas group above it.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color;
            var t = Tint;
            return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * CanvasGroup.AlphaAt(Transform));
        }
    }

    private static Canvas RootOf(Canvas c)
    {
        var root = c;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } outer)
            {
                root = outer;
            }
        }
        return root;
    }
}
