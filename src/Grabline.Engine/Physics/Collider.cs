using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Grabline.Engine;

/// <summary>
/// A shape that takes part in contacts and casts. It belongs to the nearest rigid body up its parent chain;
/// without one it is static. Contact call-ins reach its own object and its body's object.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit and never pushes anything.</summary>
    public bool isTrigger;

    internal int Id;
    internal Fixture? Fixture;
    /// <summary>The static body a collider without a rigid body sits on (its own).</summary>
    internal nkast.Aether.Physics2D.Dynamics.Body? OwnBody;
    internal RigidBody? Attached;
    internal Pose2D BuiltPose;
    internal Pose2D BuiltBodyPose;
    internal int BuiltLayer = -1;
    internal bool BuiltTrigger;
    internal bool Registered;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>The object whose components get this collider's contacts besides its own: its body's, or its own.</summary>
    public SceneObject BodyObject => Attached?.SceneObject ?? SceneObject;

    protected override void OnEnable() => Scene.Physics.Add(this);

    protected override void OnDisable() => Scene.Physics.Remove(this);

    /// <summary>The shape in the body's frame, or null when it has no area to speak of (zero scale).</summary>
    internal abstract Shape? CreateShape(in Pose2D pose, in Pose2D bodyPose);

    /// <summary>True when the authored shape values differ from those last built.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>The corners of the shape in world space (a circle as a circumscribed octagon); false if none.</summary>
    public bool GetWorldOutline(List<Vector2> points, out bool closed)
    {
        points.Clear();
        closed = true;
        if (Fixture == null)
        {
            return false;
        }
        var body = Fixture.Body;
        switch (Fixture.Shape)
        {
            case PolygonShape poly:
                foreach (var v in poly.Vertices)
                {
                    points.Add(ToNumerics(body.GetWorldPoint(v)));
                }
                break;
            case CircleShape circle:
                var c = ToNumerics(body.GetWorldPoint(circle.Position));
                var r = circle.Radius / MathF.Cos(MathF.PI / 8f);
                for (var i = 0; i < 8; i++)
                {
                    var (s, co) = MathF.SinCos(MathF.PI / 8f + i * MathF.PI / 4f);
                    points.Add(c + new Vector2(co * r, s * r));
                }
                break;
            case EdgeShape edge:
                closed = false;
                points.Add(ToNumerics(body.GetWorldPoint(edge.Vertex1)));
                points.Add(ToNumerics(body.GetWorldPoint(edge.Vertex2)));
                break;
            case ChainShape chain:
                closed = false;
                foreach (var v in chain.Vertices)
                {
                    points.Add(ToNumerics(body.GetWorldPoint(v)));
                }
                break;
        }
        return points.Count > 0;
    }

    /// <summary>Whether a world point lies inside this collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Scene.Physics.SyncIfNeeded();
        if (Fixture == null)
        {
            return false;
        }
        var p = ToAether(point);
        return Fixture.TestPoint(ref p);
    }

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    /// <summary>A point of the collider's own frame (scale included) in its body's frame.</summary>
    internal static AVec ToBody(Vector2 local, in Pose2D pose, in Pose2D bodyPose)
    {
        var world = pose.Apply(local);
        var d = world - bodyPose.Position;
        var (s, c) = MathF.SinCos(-bodyPose.Rotation * (MathF.PI / 180f));
        return new AVec(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    internal static float MinExtent => 0.001f;
}
