/*
 * Holds the scene tree's links and each node's local pose, and derives world values on demand by
 * recursing up the parent chain; nothing in world space is cached. Setters for world values
 * convert them into the parent's frame and store the local result. SetParent and DetachForDestroy
 * keep the child lists, the scene's root list and its HierarchyVersion in step. Version counts
 * writes to a transform's own pose and parent changes, so moving an ancestor leaves a descendant's
 * Version alone.
 */
using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Scenes are planar: rotation is
/// an angle in degrees about the z axis (the Euler angles' x and y are always 0).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Raised whenever this transform's own pose is written (physics uses it to move non-dynamic bodies).</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Version++; }
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Version++; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Version++; }
    }

    /// <summary>
    /// Reading wraps the angle, writing stores z as given and drops x and y: after setting z to
    /// 450, LocalRotation is 450 and this returns 90.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, NormalizeAngle(localRotation));
        set => LocalRotation = value.Z;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, NormalizeAngle(Rotation));
        set => Rotation = value.Z;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        // Under a parent with zero scale on an axis, the stored local coordinate for that axis
        // becomes 0.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees (not normalised).</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale as the product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>The unit vector this transform's x axis points along, in world space.</summary>
    public Vector3 Right
    {
        get
        {
            var rad = Rotation * MathF.PI / 180f;
            return new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        }
    }

    /// <summary>
    /// Right turned a quarter turn counter-clockwise: at 90 degrees Right is (0, 1) and Up is (-1,
    /// 0). Scale, even a negative one, has no effect.
    /// </summary>
    public Vector3 Up
    {
        get
        {
            var rad = Rotation * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        }
    }

    /// <summary>
    /// Scales, then rotates, then translates. With position (10, 0), rotation 90 and scale 2, local
    /// (1, 0) becomes (2, 0), then (0, 2), then world (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var world = Position;
        var rot = Rotation * MathF.PI / 180f;
        var scale = LossyScale;
        var sx = local.X * scale.X;
        var sy = local.Y * scale.Y;
        var c = MathF.Cos(rot);
        var s = MathF.Sin(rot);
        return new Vector3(world.X + sx * c - sy * s, world.Y + sx * s + sy * c, world.Z + local.Z * scale.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translate back, rotate by the negative angle, divide
    /// by scale. World (10, 2) in that method's example gives (0, 2), then (2, 0), then local (1,
    /// 0). An axis of zero scale yields 0 instead of a division by zero.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var world = Position;
        var rot = -Rotation * MathF.PI / 180f;
        var scale = LossyScale;
        var dx = worldPoint.X - world.X;
        var dy = worldPoint.Y - world.Y;
        var c = MathF.Cos(rot);
        var s = MathF.Sin(rot);
        var rx = dx * c - dy * s;
        var ry = dx * s + dy * c;
        return new Vector3(
            scale.X == 0 ? 0 : rx / scale.X,
            scale.Y == 0 ? 0 : ry / scale.Y,
            scale.Z == 0 ? 0 : (worldPoint.Z - world.Z) / scale.Z);
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Roots have no parent list, so their index comes from the scene's root order.
    /// </summary>
    public int GetSiblingIndex() => Parent == null ? SceneObject.Scene.RootIndexOf(SceneObject) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Only children of a parent can be reordered here; for a root the call does nothing.
        if (Parent == null)
        {
            return;
        }
        Parent.children.Remove(this);
        // The clamp uses the count after removal, so the index means the final place. With three
        // siblings the count is then 2, and int.MaxValue lands at 2, the end.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Counts a transform as its own child, which lets SetParent reject parenting to itself with
    /// the same test.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Piece0").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Takes the first child with a matching name at each level and does not go back to try a
        // later namesake. Empty parts are dropped, so an empty path returns this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPosition"/> the world pose stays; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // A cycle would make the recursive world getters and the walks up the parent chain run
        // without end.
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant \"{parent.Name}\"");
        }
        // Read before relinking, because these getters go through the old Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }

        if (keepWorldPosition)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 3 under a parent of scale 2 gives
            // local 1.5. A zero parent axis cannot be divided out, so the world value is kept as
            // the local one.
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            // These setters convert through Parent, so they must run after it has been reassigned.
            Rotation = worldRot;
            Position = worldPos;
        }
        // Needed even when the local values stay, since the world pose can change with the parent.
        Version++;
        SceneObject.Scene.HierarchyVersion++;
        // Comes last because RefreshActive reads the new Parent to work out the active state.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Only unlinks this transform from its parent or the root list; it is not added as a root, its
    /// own children stay attached and active state is not refreshed.
    /// </summary>
    internal void DetachForDestroy()
    {
        SceneObject.Scene.HierarchyVersion++;
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
    }

    public static float NormalizeAngle(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 and becomes 270 below, while
        // 725 gives 5.
        var a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }
        return a;
    }

    public override string ToString() => $"Transform({Name})";
}
