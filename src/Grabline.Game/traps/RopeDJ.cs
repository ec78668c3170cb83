using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// Ties a dynamic body to this object's position with a rope that wraps around the colliders of
/// <see cref="collisionMask"/>: a chain of static nodes, one per corner it bends around, the last holding
/// the body on a distance joint. Each physics step a blocked free span adds a node and a straightened last
/// bend removes one; at most one change per step.
/// </summary>
public sealed class RopeDJ : Component
{
    public RigidBody? connectedObject;
    public LayerMask collisionMask;
    /// <summary>Length left out of each end of a tested span, in world units.</summary>
    public float collisionTolerance = 1f;
    /// <summary>Rope radius; 0 or less is an infinitely thin rope (ray casts instead of circle casts).</summary>
    public float thickness;
    public List<Joint> joints = null!;
    public LineRenderer? lineRenderer;

    private readonly List<RaycastHit> hits = new();

    /// <summary>One node of the rope.</summary>
    public sealed class Joint
    {
        /// <summary>Enabled and holding the body on the last node; disabled and tied to the next node before it.</summary>
        public DistanceJoint dj = null!;
        /// <summary>Tied to the next node's body on every node but the last, where it is empty.</summary>
        public FixedJoint? fj;
    }

    protected override void Awake()
    {
        // Nodes saved with the scene are leftovers: the chain is rebuilt from the fixed point.
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveInHierarchy)
            {
                SceneObject.Destroy(child.SceneObject);
            }
        }
    }

    protected override void Start()
    {
        joints = new List<Joint>();
        CreateNewJoint(Transform.Position2D);
        lineRenderer = GetComponent<LineRenderer>();
    }

    protected override void FixedUpdate() => CreateNewLink();

    protected override void Update() => Draw();

    /// <summary>Creates a node at <paramref name="position"/>, holding the body, and appends it.</summary>
    public RigidBody CreateNewJoint(Vector2 position)
    {
        var node = new SceneObject("RopeElem", Transform);
        node.Transform.Position = new Vector3(position, 0);
        var dj = node.AddComponent<DistanceJoint>();
        dj.connectedBody = connectedObject;
        var body = node.GetComponent<RigidBody>() ?? node.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Static;
        joints.Add(new Joint { dj = dj, fj = null });
        return body;
    }

    /// <summary>What blocks the span, leaving out <see cref="collisionTolerance"/> at each end; never the body's own colliders.</summary>
    public List<RaycastHit> GetHits(Vector2 startPos, Vector2 endPos)
    {
        var d = endPos - startPos;
        var length = d.Length();
        var u = length > 0.00001f ? d / length : Vector2.Zero;
        if (thickness <= 0)
        {
            Engine.Physics.RayCast(startPos + u * collisionTolerance, d, length - 2 * collisionTolerance, collisionMask, hits);
        }
        else
        {
            Engine.Physics.CircleCast(startPos + u * (collisionTolerance + thickness), thickness, d,
                length - 2 * (collisionTolerance + thickness), collisionMask, hits);
        }
        hits.RemoveAll(IsBodys);
        return hits;
    }

    /// <summary>Where a new node goes: the first obstacle met going from the body back toward <paramref name="startPos"/>.</summary>
    public Vector3 GetHookPosition(Vector2 startPos)
    {
        if (connectedObject == null)
        {
            return new Vector3(startPos, 0);
        }
        var o = connectedObject.Position;
        var d = startPos - o;
        var length = d.Length();
        var u = length > 0.00001f ? d / length : Vector2.Zero;
        if (thickness <= 0)
        {
            Engine.Physics.RayCast(o, d, length, collisionMask, hits);
        }
        else
        {
            o += u * thickness;
            Engine.Physics.CircleCast(o, thickness, d, length - 2 * thickness, collisionMask, hits);
        }
        foreach (var hit in hits)
        {
            if (!IsBodys(hit))
            {
                return new Vector3(o + hit.Distance * u, 0);
            }
        }
        return new Vector3(startPos, 0);
    }

    /// <summary>The wrap and unwrap step.</summary>
    public void CreateNewLink()
    {
        if (joints == null || joints.Count == 0 || connectedObject == null)
        {
            return;
        }
        var last = joints[^1];
        var lastPos = last.dj.Transform.Position2D;
        var held = last.dj.connectedBody ?? connectedObject;
        if (GetHits(lastPos, held.Position).Count > 0)
        {
            var hook = GetHookPosition(lastPos);
            last.dj.Enabled = false;
            last.fj = last.dj.SceneObject.AddComponent<FixedJoint>();
            last.fj.connectedBody = connectedObject;
            var next = CreateNewJoint(new Vector2(hook.X, hook.Y));
            last.dj.connectedBody = next;
            last.fj.connectedBody = next;
            return;
        }
        if (joints.Count < 2)
        {
            return;
        }
        var a = joints[^2].dj.Transform.Position2D;
        var b = lastPos;
        var c = connectedObject.Position;
        if (GetHits(a, c).Count > 0)
        {
            return;
        }
        if (Vector2.Dot(Unit(b - a), Unit(c - b)) < 0.9f)
        {
            return;
        }
        SceneObject.Destroy(last.dj.SceneObject);
        joints.RemoveAt(joints.Count - 1);
        var now = joints[^1];
        if (now.fj != null)
        {
            Component.Destroy(now.fj);
            now.fj = null;
        }
        now.dj.Enabled = true;
        now.dj.connectedBody = connectedObject;
    }

    private void Draw()
    {
        if (lineRenderer == null)
        {
            return;
        }
        if (joints != null && joints.Count > 0)
        {
            lineRenderer.positionCount = joints.Count + 1;
            lineRenderer.SetPosition(0, Transform.Position);
            for (var i = 0; i < joints.Count; i++)
            {
                var body = joints[i].dj.connectedBody;
                var p = body != null ? body.Position : joints[i].dj.Transform.Position2D;
                lineRenderer.SetPosition(i + 1, new Vector3(p, 0));
            }
        }
        else if (connectedObject != null)
        {
            lineRenderer.positionCount = 2;
            lineRenderer.SetPosition(0, Transform.Position);
            lineRenderer.SetPosition(1, new Vector3(connectedObject.Position, 0));
        }
    }

    /// <summary>
    /// Colliders of the hanging body never block its own rope, whether on its object or on a child of it:
    /// a child collider reaching past the end margin would otherwise add a node every step.
    /// </summary>
    private bool IsBodys(RaycastHit hit) =>
        connectedObject != null && (hit.Collider.SceneObject == connectedObject.SceneObject || hit.Collider.AttachedRigidBody == connectedObject);

    private static Vector2 Unit(Vector2 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector2.Zero;
    }
}
