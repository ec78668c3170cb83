using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// One part of a figure: a picture on a bone, placed relative to its parent bone. Animations move bones
/// by name ("root", "body", "head", "handL", "handR", "prop"); a bone may change its picture while an
/// animation plays (a crying face while "cry" runs).
/// </summary>
public sealed class SkeletonBone
{
    public string name = "";

    /// <summary>Name of the parent bone; empty for a bone on the figure's root.</summary>
    public string parent = "";

    public Sprite? sprite;
    public Vector2 position;
    public float rotation;
    public Vector2 scale = Vector2.One;

    /// <summary>Drawn size in world units.</summary>
    public Vector2 size = Vector2.One;

    public Color color = Color.White;
    public bool flipX;

    /// <summary>Draw order within the figure; higher draws on top.</summary>
    public int order;

    /// <summary>
    /// A limb: the picture runs from this bone to the named bone (an arm from the shoulder to the hand),
    /// <see cref="size"/>'s y its thickness, so it follows wherever the other bone moves.
    /// </summary>
    public string reach = "";

    /// <summary>Pictures that replace <see cref="sprite"/> while the named animation is current.</summary>
    public Dictionary<string, Sprite?> spritesByAnimation = new();
}

/// <summary>Where a bone is drawn this frame, in world space.</summary>
public readonly record struct BonePose(Sprite? Sprite, Vector2 Position, float Rotation, Vector2 Size, Color Color, bool FlipX, int Order);
