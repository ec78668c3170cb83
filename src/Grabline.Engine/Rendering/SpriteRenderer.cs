using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Draws a sprite centred on its object, tinted by <see cref="color"/>, mirrored by the flips, scaled by
/// the transform. <see cref="size"/> in world units overrides the sprite's natural size when non-zero.
/// With <see cref="sliced"/> and a sprite that has a nine-slice border, its corners keep their own size
/// (the border's pixels at the sprite's pixels per unit) and only its edges and middle stretch.
/// A <see cref="material"/>, when set, tints it further by its colour and may draw an outline around it.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorHolder
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public Vector2 size;
    public bool sliced;
    public Material? material;

    [NotAuthored]
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The drawn size before the transform's scale, in world units.</summary>
    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.Size ?? Vector2.One;

    /// <summary>Half extents of the picture in world units, with the object's scale (rotation ignored).</summary>
    public Vector2 WorldExtents
    {
        get
        {
            var s = Transform.LossyScale;
            var d = DrawSize;
            return new Vector2(MathF.Abs(d.X * s.X) * 0.5f, MathF.Abs(d.Y * s.Y) * 0.5f);
        }
    }
}
