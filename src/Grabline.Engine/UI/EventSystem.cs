using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Sends the primary pointer to the UI: a press goes to the topmost raycast target under the pointer
/// (the nearest handler up its parents takes it), a release on the same element with no drag in between
/// is a click, and moving the pressed pointer past <see cref="dragThreshold"/> pixels starts a drag of the
/// nearest drag handler (a scroll view), which cancels the click. One per scene; it runs before the
/// components created after it.
/// </summary>
public sealed class EventSystem : Component
{
    public float dragThreshold = 10f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Component> drawables = new();
    private readonly PointerEventData data = new();
    private Component? pressHandler;
    private Component? clickHandler;
    private Component? dragHandler;
    private Vector2 lastPosition;

    public static EventSystem? current { get; private set; }

    static EventSystem()
    {
        Runtime.OnReset(() => current = null);
    }

    /// <summary>The element pressed now, or null.</summary>
    public SceneObject? PressedObject => data.pointerPress;

    /// <summary>Whether the pointer is over a UI raycast target this frame.</summary>
    public bool IsPointerOverUI => Scene.MainCamera != null && Raycast(Scene.Input.Position) != null;

    protected override void Awake()
    {
        if (current == null || current.IsDestroyed)
        {
            current = this;
        }
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Update() => Process();

    /// <summary>Handles this frame's pointer state (the component does this each frame).</summary>
    public void Process()
    {
        var input = Scene.Input;
        var camera = Scene.MainCamera;
        data.pressEventCamera = camera;
        data.delta = input.Position - lastPosition;
        data.position = input.Position;
        lastPosition = input.Position;
        if (camera == null)
        {
            return;
        }

        data.scrollDelta = input.ScrollDelta;
        if (input.ScrollDelta != 0)
        {
            (Find<IScrollHandler>(Raycast(input.Position)) as IScrollHandler)?.OnScroll(data);
        }

        if (input.WentDown)
        {
            Canvas.ForceUpdateCanvases(Scene);
            var hit = Raycast(input.Position);
            data.pressPosition = input.Position;
            data.pointerEnter = hit?.SceneObject;
            data.eligibleForClick = true;
            data.dragging = false;
            pressHandler = Find<IPointerDownHandler>(hit);
            clickHandler = Find<IPointerClickHandler>(hit);
            dragHandler = Find<IDragHandler>(hit);
            data.pointerPress = (pressHandler ?? clickHandler)?.SceneObject;
            (pressHandler as IPointerDownHandler)?.OnPointerDown(data);
        }

        if (input.IsDown && dragHandler != null && !data.dragging
            && Vector2.Distance(input.Position, data.pressPosition) >= dragThreshold)
        {
            data.dragging = true;
            // The drag takes over: whatever was pressed is let go without a click.
            if (pressHandler != null && pressHandler != dragHandler)
            {
                (pressHandler as IPointerUpHandler)?.OnPointerUp(data);
                pressHandler = null;
            }
            data.eligibleForClick = false;
            (Find<IBeginDragHandler>(dragHandler) as IBeginDragHandler)?.OnBeginDrag(data);
        }
        if (data.dragging && input.IsDown && data.delta != Vector2.Zero)
        {
            (dragHandler as IDragHandler)?.OnDrag(data);
        }

        if (input.WentUp)
        {
            (pressHandler as IPointerUpHandler)?.OnPointerUp(data);
            if (data.eligibleForClick && clickHandler != null)
            {
                var hit = Raycast(input.Position);
                if (Find<IPointerClickHandler>(hit) == clickHandler && !clickHandler.IsDestroyed)
                {
                    ((IPointerClickHandler)clickHandler).OnPointerClick(data);
                }
            }
            if (data.dragging)
            {
                (Find<IEndDragHandler>(dragHandler) as IEndDragHandler)?.OnEndDrag(data);
            }
            data.dragging = false;
            data.pointerPress = null;
            pressHandler = null;
            clickHandler = null;
            dragHandler = null;
        }
    }

    /// <summary>The topmost graphic under a screen point that takes pointer hits, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var camera = Scene.MainCamera;
        if (camera == null)
        {
            return null;
        }
        var world = camera.ScreenToWorldPoint(screen);
        UiTree.RootCanvases(Scene, canvases);
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            drawables.Clear();
            UiTree.Collect(canvases[ci].Transform, drawables);
            for (var i = drawables.Count - 1; i >= 0; i--)
            {
                if (drawables[i] is not Graphic g || !g.raycastTarget)
                {
                    continue;
                }
                CanvasGroup.Gates(g.Transform, out _, out var blocks);
                if (!blocks)
                {
                    continue;
                }
                var rect = g.SceneObject.GetComponent<RectTransform>();
                if (rect != null && rect.ContainsWorldPoint(world) && RectMask.Passes(g.Transform, world))
                {
                    drawables.Clear();
                    return g;
                }
            }
        }
        drawables.Clear();
        return null;
    }

    /// <summary>The nearest enabled component implementing <typeparamref name="T"/> on the hit object or above it.</summary>
    private static Component? Find<T>(Component? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            // Indexed: a foreach over the read-only list would allocate its enumerator every frame.
            for (var iC = 0; iC < t.SceneObject.Components.Count; iC++)
            {
                var c = t.SceneObject.Components[iC];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }
        return null;
    }
}
