using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The window of a result popup in which the finished level is shown: shaped like the level's play area
/// and as large as it fits between the popup's title (<see cref="reserveTop"/>), its buttons
/// (<see cref="reserveBottom"/>) and its sides, at any window shape. The level's view, once parked here,
/// follows the frame when the window changes shape.
/// </summary>
public sealed class LevelViewFrame : Component
{
    public float reserveTop = 290f;
    public float reserveBottom = 440f;
    public float reserveSide = 40f;

    private Transform? parked;
    private PlayArea.Bounds parkedArea;

    /// <summary>Sizes the frame for <paramref name="area"/> (only its shape counts).</summary>
    public void Fit(PlayArea.Bounds area)
    {
        var rect = GetComponent<RectTransform>();
        var parent = rect?.ParentRect;
        if (rect == null || parent == null || area.Size.X <= 0 || area.Size.Y <= 0)
        {
            return;
        }
        var room = parent.Size - new Vector2(2f * reserveSide, reserveTop + reserveBottom);
        room = Vector2.Max(room, Vector2.One);
        var aspect = area.Size.X / area.Size.Y;
        var size = room.X / room.Y > aspect ? new Vector2(room.Y * aspect, room.Y) : new Vector2(room.X, room.X / aspect);
        var at = new Vector2(0f, (reserveBottom - reserveTop) / 2f);
        if (rect.sizeDelta != size)
        {
            rect.sizeDelta = size;
        }
        if (rect.anchoredPosition != at)
        {
            rect.anchoredPosition = at;
        }
    }

    /// <summary>
    /// Where the root of a level whose play area is <paramref name="area"/> (in the root's own space)
    /// goes, and its scale, so that the play area fills the frame.
    /// </summary>
    public (Vector3 Position, float Scale) Placement(PlayArea.Bounds area, float z)
    {
        Fit(area);
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return (new Vector3(Transform.Position2D, z), 1f);
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var height = corners[1].Y - corners[0].Y;
        var scale = height / area.Size.Y;
        var center = rect.WorldCenter;
        var at = new Vector2(center.X, center.Y) - area.Center * scale;
        return (new Vector3(at, z), scale);
    }

    /// <summary>Keeps <paramref name="view"/> in the frame from now on (until the popup closes).</summary>
    public void Park(Transform view, PlayArea.Bounds area)
    {
        parked = view;
        parkedArea = area;
    }

    protected override void OnDisable() => parked = null;

    protected override void LateUpdate()
    {
        if (parked == null || parked.SceneObject.IsDestroyed)
        {
            parked = null;
            return;
        }
        var (position, scale) = Placement(parkedArea, parked.Position.Z);
        parked.Position = position;
        parked.LocalScale = new Vector3(scale, scale, scale);
    }
}
