using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Grabline.Engine;

/// <summary>
/// A joint between the rigid body on this object (added when missing, dynamic) and <see cref="connectedBody"/>,
/// or a fixed point of the world when that is empty. A disabled joint does nothing.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private RigidBody? connected;

    internal AJoint? Built;
    internal nkast.Aether.Physics2D.Dynamics.Body? BuiltA;
    internal nkast.Aether.Physics2D.Dynamics.Body? BuiltB;
    internal bool Dirty = true;

    public RigidBody? connectedBody
    {
        get => connected;
        set
        {
            connected = value;
            Dirty = true;
            SceneObject?.Scene.Physics.MarkStructureDirty();
        }
    }

    /// <summary>The body on this object.</summary>
    public RigidBody? Body { get; private set; }

    protected override void Awake()
    {
        Body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
    }

    protected override void OnEnable()
    {
        Dirty = true;
        Scene.Physics.Add(this);
    }

    protected override void OnDisable() => Scene.Physics.Remove(this);

    internal abstract AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b, bool toWorld);
}
