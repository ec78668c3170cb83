namespace Grabline.Engine;

/// <summary>
/// The order UI is drawn and hit in: root canvases by sorting layer, sorting order and creation, and
/// inside each canvas its active objects depth first in child order (later is on top).
/// </summary>
public static class UiTree
{
    private static readonly Comparison<Canvas> canvasOrder = static (a, b) =>
    {
        var c = a.SortingLayerValue.CompareTo(b.SortingLayerValue);
        if (c == 0)
        {
            c = a.sortingOrder.CompareTo(b.sortingOrder);
        }
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    public static int CompareCanvases(Canvas a, Canvas b) => canvasOrder(a, b);

    /// <summary>Fills <paramref name="canvases"/> with the scene's active root canvases, back to front.</summary>
    public static void RootCanvases(Scene scene, List<Canvas> canvases)
    {
        canvases.Clear();
        foreach (var c in scene.AllComponents)
        {
            if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                canvases.Add(canvas);
            }
        }
        canvases.Sort(canvasOrder);
    }

    /// <summary>Appends the enabled graphics and renderers under <paramref name="root"/>, back to front; hidden subtrees add nothing.</summary>
    public static void Collect(Transform root, List<Component> drawables)
    {
        var obj = root.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.Components)
        {
            if ((c is Graphic || c is Renderer) && c.Enabled && !c.IsDestroyed)
            {
                drawables.Add(c);
            }
        }
        foreach (var child in root.Children)
        {
            Collect(child, drawables);
        }
    }
}
