using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Grabline.Engine;

/// <summary>Keeps the two bodies' origins at a set distance, taken from where they are when it connects.</summary>
public sealed class DistanceJoint : PhysicsJoint
{
    /// <summary>Take <see cref="distance"/> from the bodies' positions whenever the joint connects.</summary>
    public bool autoConfigureDistance = true;
    public float distance = 1f;
    /// <summary>Only keep the bodies from moving further apart (a rope), not closer.</summary>
    public bool maxDistanceOnly;

    internal override AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b, bool toWorld)
    {
        if (autoConfigureDistance)
        {
            distance = (b.Position - a.Position).Length();
        }
        if (maxDistanceOnly)
        {
            return new RopeJoint(a, b, AVec.Zero, AVec.Zero) { MaxLength = distance, CollideConnected = false };
        }
        return new nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint(a, b, AVec.Zero, AVec.Zero)
        {
            Length = distance,
            CollideConnected = false,
        };
    }
}
