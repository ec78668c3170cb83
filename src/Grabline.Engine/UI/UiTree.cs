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
        // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
        for (var iC = 0; iC < scene.AllComponents.Count; iC++)
        {
            var c = scene.AllComponents[iC];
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
        for (var iC = 0; iC < obj.Components.Count; iC++)
        {
            var c = obj.Components[iC];
            if ((c is Graphic || c is Renderer) && c.Enabled && !c.IsDestroyed)
            {
                drawables.Add(c);
            }
        }
        for (var iChild = 0; iChild < root.Children.Count; iChild++)
        {
            var child = root.Children[iChild];
            Collect(child, drawables);
        }
    }
}
