using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

/// <summary>
/// A hand as a level builds it: a velocity-driven body with a trigger, a wrist child, and an arm fixed at
/// the hand's start point; posts are visible objects with a child shape on the wrap layer.
/// </summary>
internal sealed class ArmRig
{
    public ArmRig(Vector2 start)
    {
        Host = new HeadlessHost(Runtime.Reset());
        Hand = new SceneObject("Hand") { Layer = Layers.Hand };
        Hand.Transform.Position = new Vector3(start, 0);
        Body = Hand.AddComponent<RigidBody>();
        Body.UseGravity = false;
        Body.FreezeRotation = true;
        var box = Hand.AddComponent<BoxCollider>();
        box.size = new Vector2(0.4f, 0.4f);
        box.isTrigger = true;
        Wrist = new SceneObject("wrist", Hand.Transform);
        var arm = new SceneObject("arm");
        arm.Transform.Position = new Vector3(start, 0);
        Rope = arm.AddComponent<WrapRope>();
        Rope.backEnd = Wrist;
        Driver = Hand.AddComponent<PathDriver>();
    }

    public HeadlessHost Host { get; }
    public SceneObject Hand { get; }
    public RigidBody Body { get; }
    public SceneObject Wrist { get; }
    public WrapRope Rope { get; }
    public PathDriver Driver { get; }

    public Vector2 HandPosition => Hand.Transform.Position2D;

    /// <summary>A post: the visible object and its wrap child (what the arm's band points attach to).</summary>
    public static SceneObject Post(string name, Vector2 at, params Vector2[] triangle)
    {
        var post = new SceneObject(name);
        post.Transform.Position = new Vector3(at, 0);
        var wrap = new SceneObject(name + "-wrap", post.Transform) { Layer = Layers.Wrap };
        if (triangle.Length == 0)
        {
            wrap.AddComponent<BoxCollider>();
        }
        else
        {
            wrap.AddComponent<PolygonCollider>().points = triangle;
        }
        return wrap;
    }

    /// <summary>Moves the hand along straight legs at <paramref name="speed"/> by setting its velocity each physics step.</summary>
    public void DragThrough(float speed, params Vector2[] points)
    {
        Driver.Follow(points, speed);
        Host.RunUntil(() => Driver.Done, 30);
        Host.Frames(2);
    }

    public List<Vector2> Bends() => Rope.Pieces.Select(p => p.FrontBand.Position2D).ToList();

    /// <summary>The spans of the arm that pass through something on the wrap layer.</summary>
    public List<string> BlockedSpans()
    {
        var blocked = new List<string>();
        var points = Bends();
        points.Add(Wrist.Transform.Position2D);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            foreach (var h in Engine.Physics.LineCast(points[i], points[i + 1], LayerMask.Of(Layers.Wrap)))
            {
                blocked.Add($"span {i} through {h.Collider.Name}");
            }
        }
        return blocked;
    }
}

/// <summary>Drives a body along a polyline: each physics step it sets the velocity that lands on the next point.</summary>
internal sealed class PathDriver : Component
{
    private readonly Queue<Vector2> points = new();
    private float speed;

    public bool Done => points.Count == 0;

    public void Follow(IEnumerable<Vector2> path, float unitsPerSecond)
    {
        foreach (var p in path)
        {
            points.Enqueue(p);
        }
        speed = unitsPerSecond;
    }

    protected override void FixedUpdate()
    {
        var body = GetComponent<RigidBody>()!;
        if (points.Count == 0)
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        var dt = Time.FixedDeltaTime;
        var at = body.Position;
        var step = speed * dt;
        var next = at;
        while (points.Count > 0 && step > 0)
        {
            var left = Vector2.Distance(next, points.Peek());
            if (left <= step)
            {
                next = points.Dequeue();
                step -= left;
            }
            else
            {
                next += Vector2.Normalize(points.Peek() - next) * step;
                step = 0;
            }
        }
        body.Velocity = new Vector3((next - at) / dt, 0);
    }
}
