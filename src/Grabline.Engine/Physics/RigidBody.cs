using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Grabline.Engine;

public enum RigidBodyType
{
    /// <summary>Moved by the physics: velocity, gravity, contacts, joints.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Moved only by its transform.</summary>
    Static,
}

/// <summary>
/// A body that moves its object and the colliders under it. Dynamic and kinematic bodies write their pose to
/// the transform after each physics step; writing the transform moves (teleports) the body before the next.
/// </summary>
public sealed class RigidBody : Component
{
    private RigidBodyType bodyType = RigidBodyType.Dynamic;
    private Vector3 velocity;
    private float angularVelocity;
    private bool freezeRotation;
    private bool useGravity = true;
    private float mass = 1f;
    private float linearDamping;

    internal ABody? Body;
    internal Pose2D SyncedPose;
    internal bool Registered;

    public RigidBodyType BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                ApplyMassAndFlags();
            }
            Scene.Physics.MarkStructureDirty();
        }
    }

    /// <summary>Linear velocity in world units per second; z is always 0 (the scenes are planar).</summary>
    public Vector3 Velocity
    {
        get => Body == null ? velocity : new Vector3(Body.LinearVelocity.X, Body.LinearVelocity.Y, 0);
        set
        {
            velocity = new Vector3(value.X, value.Y, 0);
            if (Body != null)
            {
                Body.LinearVelocity = new(value.X, value.Y);
                Body.Awake = true;
            }
        }
    }

    public Vector2 Velocity2D
    {
        get => new(Velocity.X, Velocity.Y);
        set => Velocity = new Vector3(value.X, value.Y, 0);
    }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity
    {
        get => Body == null ? angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value * (MathF.PI / 180f);
            }
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            ApplyMassAndFlags();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            ApplyMassAndFlags();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0 ? value : 1f;
            ApplyMassAndFlags();
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            ApplyMassAndFlags();
        }
    }

    /// <summary>The body's world position (its transform's: the two agree after each step, and a write moves the body).</summary>
    public Vector2 Position => Transform.Position2D;

    protected override void OnEnable() => Scene.Physics.Add(this);

    protected override void OnDisable() => Scene.Physics.Remove(this);

    internal void CreateBody(nkast.Aether.Physics2D.Dynamics.World world, in Pose2D pose)
    {
        Body = world.CreateBody(new(pose.Position.X, pose.Position.Y), pose.Rotation * (MathF.PI / 180f), ToAether(bodyType));
        Body.Tag = this;
        Body.SleepingAllowed = false;
        Body.LinearVelocity = new(velocity.X, velocity.Y);
        Body.AngularVelocity = angularVelocity * (MathF.PI / 180f);
        SyncedPose = pose;
        ApplyMassAndFlags();
    }

    /// <summary>Keeps the authored mass whatever the colliders' areas, and the flags, after fixtures change.</summary>
    internal void ApplyMassAndFlags()
    {
        if (Body == null)
        {
            return;
        }
        Body.FixedRotation = freezeRotation;
        Body.IgnoreGravity = !useGravity;
        Body.LinearDamping = linearDamping;
        if (bodyType == RigidBodyType.Dynamic && Body.Mass > 0 && Body.Mass != mass)
        {
            var inertia = Body.Inertia * (mass / Body.Mass);
            Body.Mass = mass;
            if (!freezeRotation && inertia > 0)
            {
                Body.Inertia = inertia;
            }
        }
    }

    private static ABodyType ToAether(RigidBodyType t) => t switch
    {
        RigidBodyType.Kinematic => ABodyType.Kinematic,
        RigidBodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
