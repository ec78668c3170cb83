using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grabline.Engine;

namespace Grabline.Bench;

/// <summary>
/// One steady-state frame of a busy scene: 2,000 active components moving their transforms each frame
/// and 500 looping tweens. Targets: a median of at most 0.25 ms and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmark
{
    private const int Movers = 2000;
    private const int LoopingTweens = 500;

    private Scene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = Runtime.Reset();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var parent = new SceneObject("movers");
        for (var i = 0; i < Movers; i++)
        {
            // Half at the root, half under a parent, as level content is.
            var obj = new SceneObject("mover" + i, i % 2 == 0 ? null : parent.Transform);
            obj.AddComponent<Mover>().Speed = 0.5f + i % 7;
        }
        for (var i = 0; i < LoopingTweens; i++)
        {
            var obj = new SceneObject("tweened" + i);
            obj.Transform.Position = new Vector3(i % 10, i / 10, 0);
            Tweens.Move(obj.Transform, obj.Transform.Position + new Vector3(1, 2, 0), 0.5f + i % 5 * 0.25f)
                .SetLoops(-1, LoopType.Yoyo)
                .SetEase(Ease.InOutQuad);
        }
        // Past the first frames (start call-ins, first tween starts): the steady state is what counts.
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => scene.Step(1f / 60f);

    public sealed class Mover : Component
    {
        public float Speed;
        private float phase;

        protected override void Update()
        {
            phase += Speed * Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), MathF.Cos(phase), 0);
            Transform.LocalRotation += Speed;
        }
    }
}
