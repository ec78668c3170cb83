using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// The primary pointer (left mouse button or first touch). The host writes the raw state; the frame's
/// first step samples it so went-down and went-up hold for exactly one frame.
/// Screen positions are pixels from the top-left corner, y down.
/// </summary>
public sealed class PointerInput
{
    private bool rawDown;
    private bool wasDown;
    private Vector2 rawPosition;
    private int rawTouchCount = -1;
    private bool pressQueued;
    private bool releaseQueued;
    private float rawScroll;

    public bool IsDown { get; private set; }

    /// <summary>The state the host last wrote, before this frame samples it.</summary>
    public bool RawDown => rawDown;
    public Vector2 RawPosition => rawPosition;
    /// <summary>The touch count the host last wrote; -1 when it left it to follow the button.</summary>
    public int RawTouchCount => rawTouchCount;

    /// <summary>A press and its release have both been written since the last frame, and the pointer is up again.</summary>
    public bool RawTapped => pressQueued && releaseQueued && !rawDown && !wasDown;
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Mouse-wheel notches turned since the last frame; positive is away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Wheel notches the host has added for the next frame.</summary>
    public float RawScroll => rawScroll;

    /// <summary>Adds wheel notches for the next frame.</summary>
    public void AddScroll(float notches) => rawScroll += notches;

    /// <summary>Fingers on the screen: with a mouse, 1 while the button is held.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Sets the pointer's raw state for the next frame.</summary>
    public void Set(Vector2 position, bool down, int touchCount = -1)
    {
        rawPosition = position;
        if (down && !rawDown)
        {
            pressQueued = true;
        }
        if (!down && rawDown)
        {
            releaseQueued = true;
        }
        rawDown = down;
        rawTouchCount = touchCount;
    }

    public void MoveTo(Vector2 position) => rawPosition = position;

    internal void Sample()
    {
        // A press and release between two frames still shows as one press frame, then one release frame.
        var down = rawDown || (pressQueued && releaseQueued && !wasDown);
        WentDown = down && !wasDown;
        WentUp = !down && wasDown;
        IsDown = down;
        Position = rawPosition;
        ScrollDelta = rawScroll;
        rawScroll = 0;
        TouchCount = rawTouchCount >= 0 ? rawTouchCount : (down ? 1 : 0);
        if (WentDown)
        {
            pressQueued = false;
            if (rawDown)
            {
                releaseQueued = false;
            }
        }
        if (WentUp)
        {
            releaseQueued = false;
        }
        wasDown = down;
    }
}

/// <summary>Static access to the current scene's pointer, for game code.</summary>
public static class Input
{
    public static bool IsPointerDown => Scene.Current.Input.IsDown;
    public static bool PointerWentDown => Scene.Current.Input.WentDown;
    public static bool PointerWentUp => Scene.Current.Input.WentUp;
    public static Vector2 PointerPosition => Scene.Current.Input.Position;
    public static int TouchCount => Scene.Current.Input.TouchCount;
}
