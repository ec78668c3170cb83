/*
 * Describes a rectangle by corner and size and derives its edges on each read; y grows upward, so
 * yMax is the top.
 */
using System.Numerics;

namespace Grabline.Engine;

/// <summary>An axis-aligned rectangle in UI units: lower-left corner and size.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);

    /// <summary>
    /// Points on the edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
}
