using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Grabline.Engine;

/// <summary>Holds the two bodies in the relative pose they had when it connected.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    internal override AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b, bool toWorld)
    {
        // Anchored at B's origin, so A keeps its offset from B.
        return new WeldJoint(a, b, b.Position, b.Position, useWorldCoordinates: true)
        {
            ReferenceAngle = b.Rotation - a.Rotation,
            CollideConnected = false,
        };
    }
}
