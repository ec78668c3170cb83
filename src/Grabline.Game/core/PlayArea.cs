using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The part of a level the player plays in: the hand's body never leaves it, the camera always shows all
/// of it, and the bars and the banner keep out of it. Its object's position is the area's centre; a
/// level without one plays in <see cref="DefaultSize"/> around its root. Walls meant to close a way at
/// the side of the level run past its edge, so the arm cannot be taken round their ends.
/// </summary>
public sealed class PlayArea : Component
{
    /// <summary>The portrait field every level is built in: 9 by 13 world units.</summary>
    public static readonly Vector2 DefaultSize = new(9f, 13f);

    public Vector2 size = DefaultSize;
    /// <summary>Laid over everything of the level outside the area, so it reads as scenery, not play.</summary>
    public Color outside = new(1f, 1f, 1f, 0.4f);

    /// <summary>How far the veil reaches past the area: beyond the widest window.</summary>
    private const float VeilReach = 60f;

    protected override void Awake()
    {
        var half = size / 2f;
        var span = size.X + 2f * VeilReach;
        Veil("Above", new Vector2(0f, half.Y + VeilReach / 2f), new Vector2(span, VeilReach));
        Veil("Below", new Vector2(0f, -half.Y - VeilReach / 2f), new Vector2(span, VeilReach));
        Veil("Left", new Vector2(-half.X - VeilReach / 2f, 0f), new Vector2(VeilReach, size.Y));
        Veil("Right", new Vector2(half.X + VeilReach / 2f, 0f), new Vector2(VeilReach, size.Y));
    }

    private void Veil(string name, Vector2 at, Vector2 extent)
    {
        var o = new SceneObject(name, Transform);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Get("pixel");
        r.size = extent;
        r.color = outside;
        // Above the walls and the level's pieces, below the arm, the hand and the hint line.
        r.sortingLayerName = "Front";
        r.sortingOrder = -10;
    }

    /// <summary>The area of <paramref name="level"/> in world space, as it is on screen now.</summary>
    public static Bounds WorldBoundsOf(LevelContent? level) => WorldBounds(Find(level), level);

    /// <summary>The world rectangle of <paramref name="area"/>, or the default area around <paramref name="level"/>'s root.</summary>
    public static Bounds WorldBounds(PlayArea? area, LevelContent? level)
    {
        if (area != null && !area.IsDestroyed)
        {
            var s = area.Transform.LossyScale;
            return Bounds.Around(area.Transform.Position2D, area.size * new Vector2(Math.Abs(s.X), Math.Abs(s.Y)));
        }
        var root = level?.Transform;
        return Bounds.Around(root?.Position2D ?? Vector2.Zero, DefaultSize * (root == null ? 1f : Math.Abs(root.LossyScale.X)));
    }

    /// <summary>
    /// The area of <paramref name="level"/> in its parent's space, as authored: where the camera frames it,
    /// whatever a popup has done to the level's view since.
    /// </summary>
    public static Bounds LocalBoundsOf(LevelContent? level)
    {
        var area = Find(level);
        if (level == null || area == null)
        {
            return Bounds.Around(Vector2.Zero, DefaultSize);
        }
        var local = level.Transform.InverseTransformPoint(area.Transform.Position);
        var s = area.Transform.LossyScale / level.Transform.LossyScale;
        return Bounds.Around(new Vector2(local.X, local.Y), area.size * new Vector2(Math.Abs(s.X), Math.Abs(s.Y)));
    }

    public static PlayArea? Find(LevelContent? level) =>
        level == null || level.IsDestroyed ? null : level.SceneObject.GetComponentInChildren<PlayArea>();

    /// <summary>An axis-aligned rectangle.</summary>
    public readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public static Bounds Around(Vector2 center, Vector2 size) => new(center - size / 2f, center + size / 2f);

        public Vector2 Center => (Min + Max) / 2f;
        public Vector2 Size => Max - Min;

        /// <summary>The nearest point to <paramref name="p"/> at which a circle of <paramref name="radius"/> lies wholly inside.</summary>
        public Vector2 ClampCircle(Vector2 p, float radius)
        {
            var lo = Min + new Vector2(radius);
            var hi = Max - new Vector2(radius);
            return new Vector2(
                lo.X > hi.X ? Center.X : Math.Clamp(p.X, lo.X, hi.X),
                lo.Y > hi.Y ? Center.Y : Math.Clamp(p.Y, lo.Y, hi.Y));
        }
    }
}
