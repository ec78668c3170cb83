using System.Collections.Concurrent;
using System.Numerics;
using Grabline.Engine;
using Image = Grabline.Engine.Image;
using Transform = Grabline.Engine.Transform;

namespace Grabline.Desktop;

/// <summary>Screen pixels covered by something: whole pixels, top left first.</summary>
internal readonly record struct ScreenBox(int X, int Y, int W, int H)
{
    public bool Overlaps(ScreenBox o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
}

/// <summary>How the main camera maps the world onto a screen of a given size.</summary>
internal readonly record struct ScreenMap(Vector3 Center, float HalfWidth, float HalfHeight, int Width, int Height)
{
    public static ScreenMap Of(Camera camera, Scene scene) =>
        new(camera.Transform.Position, camera.HalfWidth, camera.OrthographicSize, Math.Max(1, scene.ScreenWidth), Math.Max(1, scene.ScreenHeight));

    public Vector2 ToScreen(Vector3 world) => new(
        ((world.X - Center.X) / (2f * HalfWidth) + 0.5f) * Width,
        (0.5f - (world.Y - Center.Y) / (2f * HalfHeight)) * Height);

    /// <summary>The smallest and largest screen point of a rect's corners (its bounding box, whatever its rotation).</summary>
    public (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = ToScreen(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The screen pixels a rect touches.</summary>
    public ScreenBox BoxOf(RectTransform rect)
    {
        var (min, max) = Bounds(rect);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        return new ScreenBox(x, y, Math.Max(1, (int)MathF.Ceiling(max.X) - x), Math.Max(1, (int)MathF.Ceiling(max.Y) - y));
    }

    /// <summary>The screen box of the nearest enabled mask above, or null.</summary>
    public ScreenBox? ClipOf(Transform t)
    {
        for (var x = t.Parent; x != null; x = x.Parent)
        {
            var mask = x.SceneObject.GetComponent<RectMask>();
            if (mask != null && mask.Enabled && x.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                return BoxOf(rect);
            }
        }
        return null;
    }
}

/// <summary>
/// What one frame draws, back to front: the visible world renderers and the root canvases sorted
/// together by sorting layer, order and creation, each canvas with its elements in hierarchy order; and
/// the cover, the topmost interface image that hides the whole screen (opaque, unrotated, unmasked, edge
/// to edge). Nothing before the cover can be seen, so drawing starts there. The lists are reused from
/// frame to frame.
/// </summary>
internal sealed class FrameContents
{
    /// <summary>Alpha from which a colour hides what is under it (the rest is less than one step of 8-bit colour).</summary>
    public const float Opaque = 1f - 1f / 512f;

    public readonly record struct DrawItem(int Layer, int Order, long Creation, Component Item);

    private static readonly Comparison<DrawItem> itemOrder = static (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c == 0)
        {
            c = a.Order.CompareTo(b.Order);
        }
        return c != 0 ? c : a.Creation.CompareTo(b.Creation);
    };

    // Whether a one-pixel picture is fully opaque (read once per sprite, on any thread).
    private static readonly ConcurrentDictionary<Sprite, bool> opaquePixels = new();

    private readonly List<DrawItem> items = new(512);
    private readonly List<Canvas> canvases = new();
    private readonly List<List<Component>> elements = new();
    private readonly List<int> elementsOfItem = new(512);

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>The item the cover is in (0 when nothing covers the screen).</summary>
    public int CoverItem { get; private set; }

    /// <summary>The cover's place among its canvas's elements (0 when nothing covers the screen).</summary>
    public int CoverElement { get; private set; }

    public bool HasCover { get; private set; }

    /// <summary>The elements of the canvas at <paramref name="item"/>.</summary>
    public List<Component> ElementsOf(int item) => elements[elementsOfItem[item]];

    /// <summary>Whether the element <paramref name="element"/> of the item <paramref name="item"/> (0 for a renderer) lies under the cover.</summary>
    public bool IsCovered(int item, int element) =>
        HasCover && (item < CoverItem || (item == CoverItem && element < CoverElement));

    public void Collect(Scene scene, ScreenMap map)
    {
        items.Clear();
        // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
        for (var iC = 0; iC < scene.AllComponents.Count; iC++)
        {
            var c = scene.AllComponents[iC];
            if (c is Renderer r && r.IsVisible && !UnderCanvas(r.Transform))
            {
                items.Add(new DrawItem(r.SortingLayerValue, r.sortingOrder, r.CreationOrder, r));
            }
        }
        UiTree.RootCanvases(scene, canvases);
        foreach (var canvas in canvases)
        {
            items.Add(new DrawItem(canvas.SortingLayerValue, canvas.sortingOrder, canvas.CreationOrder, canvas));
        }
        items.Sort(itemOrder);

        elementsOfItem.Clear();
        var used = 0;
        foreach (var item in items)
        {
            if (item.Item is not Canvas canvas)
            {
                elementsOfItem.Add(-1);
                continue;
            }
            if (used == elements.Count)
            {
                elements.Add(new List<Component>(256));
            }
            var list = elements[used];
            list.Clear();
            UiTree.Collect(canvas.Transform, list);
            elementsOfItem.Add(used++);
        }
        for (var i = used; i < elements.Count; i++)
        {
            elements[i].Clear();
        }
        FindCover(map);
    }

    private void FindCover(ScreenMap map)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Item is not Canvas)
            {
                continue;
            }
            var list = ElementsOf(i);
            for (var j = list.Count - 1; j >= 0; j--)
            {
                if (list[j] is Image image && Hides(image, map))
                {
                    (CoverItem, CoverElement, HasCover) = (i, j, true);
                    return;
                }
            }
        }
        (CoverItem, CoverElement, HasCover) = (0, 0, false);
    }

    /// <summary>Whether the image, drawn, leaves nothing of the screen showing through.</summary>
    public static bool Hides(Image image, ScreenMap map)
    {
        var solid = image.sprite == null ? image.cornerRadius <= 0f : !image.preserveAspect && IsOpaquePixel(image.sprite);
        if (!solid || image.DrawColor.a < Opaque || MathF.Abs(image.Transform.Rotation) > 0.001f || map.ClipOf(image.Transform) != null)
        {
            return false;
        }
        var (min, max) = map.Bounds(image.Rect);
        const float Slack = 0.01f;
        return min.X <= Slack && min.Y <= Slack && max.X >= map.Width - Slack && max.Y >= map.Height - Slack;
    }

    /// <summary>A picture of one fully opaque pixel, which stretched is a solid colour (the interface's fills).</summary>
    private static bool IsOpaquePixel(Sprite sprite) =>
        sprite.Exists && sprite.Width == 1 && sprite.Height == 1 && opaquePixels.GetOrAdd(sprite, static s =>
        {
            var image = Raylib_cs.Raylib.LoadImage(s.FilePath!);
            try
            {
                return Raylib_cs.Raylib.IsImageValid(image) && Raylib_cs.Raylib.GetImageColor(image, 0, 0).A == 255;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        });

    private static bool UnderCanvas(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            if (x.SceneObject.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }
        return false;
    }
}
