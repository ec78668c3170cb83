using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grabline.Engine;

namespace Grabline.Bench;

/// <summary>
/// One frame holding one physics step of a level-sized scene: 200 colliders (walls, trap triggers, wrap
/// posts), a velocity-driven hand with two colliders, and its arm wrapped into 70 pieces, whose wrap check
/// runs after the step and again after the frame. Target: a median of at most 0.2 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private Scene scene = null!;
    private WrapRope rope = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = Runtime.Reset();
        var level = new SceneObject("level");
        var colliders = 0;
        // 60 posts on a grid, each a visible object with a wrap child.
        for (var i = 0; i < 60; i++)
        {
            var post = new SceneObject("post" + i, level.Transform);
            post.Transform.Position = new Vector3(-7 + i % 10 * 1.6f, 3 + i / 10 * 1.6f, 0);
            var wrap = new SceneObject("wrap", post.Transform) { Layer = Layers.Wrap };
            wrap.AddComponent<BoxCollider>().size = new Vector2(0.4f, 0.4f);
            colliders++;
        }
        // 80 solid wall segments around and across the lower half.
        for (var i = 0; i < 80; i++)
        {
            var wall = new SceneObject("wall" + i, level.Transform) { Tag = "Respawn" };
            wall.Transform.Position = new Vector3(-8 + i % 20 * 0.8f, -12 + i / 20 * 0.5f, 0);
            wall.AddComponent<BoxCollider>().size = new Vector2(0.7f, 0.3f);
            colliders++;
        }
        // 58 trap triggers of every shape.
        for (var i = 0; i < 58; i++)
        {
            var trap = new SceneObject("trap" + i, level.Transform) { Tag = "Player", Layer = Layers.Trap };
            trap.Transform.Position = new Vector3(-8 + i % 15 * 1.1f, -6 - i / 15 * 1.2f, 0);
            Collider c = (i % 3) switch
            {
                0 => trap.AddComponent<CircleCollider>(),
                1 => trap.AddComponent<BoxCollider>(),
                _ => trap.AddComponent<PolygonCollider>(),
            };
            if (c is PolygonCollider poly)
            {
                poly.points = new[] { new Vector2(-0.3f, -0.3f), new Vector2(0.3f, -0.3f), new Vector2(0, 0.3f) };
            }
            c.isTrigger = true;
            colliders++;
        }

        var hand = new SceneObject("Hand", level.Transform) { Layer = Layers.Hand };
        var body = hand.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        var find = hand.AddComponent<BoxCollider>();
        find.size = new Vector2(0.5f, 0.5f);
        var again = hand.AddComponent<BoxCollider>();
        again.isTrigger = true;
        colliders += 2;
        if (colliders != 200)
        {
            throw new InvalidOperationException($"{colliders} colliders");
        }
        var wrist = new SceneObject("wrist", hand.Transform);
        var arm = new SceneObject("arm", level.Transform);
        rope = arm.AddComponent<WrapRope>();
        rope.backEnd = wrist;

        // Wind the arm around the corner post until it has 70 pieces.
        var centre = new Vector2(-7, 3);
        hand.Transform.Position = new Vector3(centre + new Vector2(0, -0.7f), 0);
        arm.Transform.Position = hand.Transform.Position + new Vector3(-0.5f, -1, 0);
        scene.Step(0.02f);
        var angle = -MathF.PI / 2;
        while (rope.Pieces.Count < 70)
        {
            angle += 0.2f;
            hand.Transform.Position = new Vector3(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.7f, 0);
            scene.Step(0.02f);
        }
        hand.AddComponent<Jiggle>().Body = body;
        for (var i = 0; i < 60; i++)
        {
            scene.Step(0.02f);
        }
        if (rope.Pieces.Count != 70)
        {
            throw new InvalidOperationException($"the arm has {rope.Pieces.Count} pieces");
        }
    }

    [Benchmark]
    public void Step() => scene.Step(0.02f);

    [GlobalCleanup]
    public void Check()
    {
        if (rope.Pieces.Count != 70)
        {
            throw new InvalidOperationException($"the arm has {rope.Pieces.Count} pieces after the run");
        }
    }

    /// <summary>Keeps the hand moving a little each step, as a held finger does, without crossing a corner.</summary>
    public sealed class Jiggle : Component
    {
        public RigidBody Body = null!;
        private int n;

        protected override void FixedUpdate() => Body.Velocity = new Vector3(n++ % 2 == 0 ? 0.5f : -0.5f, 0, 0);
    }
}
