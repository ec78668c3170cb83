namespace Grabline.Engine;

/// <summary>The few keys the game answers: a phone's back button, and the desktop's shortcuts.</summary>
public enum Key
{
    /// <summary>Escape on a desktop, the system back button on a phone.</summary>
    Escape,
    M,
}

/// <summary>
/// Keys pressed since the last frame. The host adds each press; the frame's first step samples them,
/// so a press holds for exactly one frame, however briefly the key was down.
/// </summary>
public sealed class KeyInput
{
    private readonly List<Key> queued = new();
    private readonly List<Key> pressed = new();

    /// <summary>Adds a press for the next frame.</summary>
    public void Press(Key key) => queued.Add(key);

    /// <summary>The key was pressed since the previous frame.</summary>
    public bool WentDown(Key key) => pressed.Contains(key);

    internal void Sample()
    {
        pressed.Clear();
        pressed.AddRange(queued);
        queued.Clear();
    }
}
