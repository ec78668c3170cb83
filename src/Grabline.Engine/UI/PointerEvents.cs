using System.Numerics;

namespace Grabline.Engine;

/// <summary>What the event system knows about the primary pointer when it calls a handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, top-left origin, y down.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 delta;
    public Camera? pressEventCamera;
    public SceneObject? pointerPress;
    public SceneObject? pointerEnter;
    public bool dragging;
    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public float scrollDelta;
    public bool eligibleForClick;

    public Vector3 WorldPosition => pressEventCamera?.ScreenToWorldPoint(position) ?? Vector3.Zero;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same element with no drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The mouse wheel turned over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
