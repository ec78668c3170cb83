namespace Grabline.Engine;

/// <summary>
/// One straight span of a <see cref="WrapRope"/>, on a child object of the rope: from its front band point
/// (the fixed end, or the corner it bends around) to its back band point (the next corner, or the wrist).
/// </summary>
public sealed class RopePiece : Component
{
    public BandPoint FrontBand { get; } = new();
    public BandPoint BackBand { get; } = new();

    /// <summary>The collider whose corner the front band point sits at, and which corner; null on the first piece.</summary>
    internal Collider? WrapCollider;
    internal int WrapCorner = -1;

    /// <summary>Which way the rope turns at the front band point (+1 counter-clockwise, -1 clockwise, 0 not known).</summary>
    internal int Winding;
}
