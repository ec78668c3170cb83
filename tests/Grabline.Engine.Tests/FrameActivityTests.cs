/*
 * Reads the scene's own account of its activity from inside the frame: a component records it in
 * each call-in and in a tween's completion callback. Two steps fill one list, so its order checks
 * the order of the phases as well as their wording.
 */
namespace Grabline.Engine.Tests;

/// <summary>What a frame says it is doing, as a watchdog on another thread reads it.</summary>
public sealed class FrameActivityTests
{
    private sealed class Reporter : Component
    {
        public readonly List<string> Seen = new();

        protected override void Start() => Seen.Add(Scene.Current.DescribeActivity());

        protected override void Update()
        {
            Seen.Add(Scene.Current.DescribeActivity());
            // Start has already added one entry, so the count is 2 in the first Update alone. The
            // zero-length tween completes in that same frame, before LateUpdate.
            if (Seen.Count == 2)
            {
                Tweens.Float(0, 1, 0).OnComplete(() => Seen.Add(Scene.Current.DescribeActivity()));
            }
        }

        protected override void LateUpdate() => Seen.Add(Scene.Current.Phase.ToString());
    }

    [Fact]
    public void Each_phase_names_itself_and_the_component_called_and_a_finished_frame_is_between_frames()
    {
        var scene = Runtime.Reset();
        var reporter = new SceneObject("Reporter").AddComponent<Reporter>();

        scene.Step(1f / 60f);
        scene.Step(1f / 60f);

        var name = typeof(Reporter).FullName;
        Assert.Equal(
            [
                $"first-frame call-ins, in {name} on 'Reporter'",
                $"each-frame call-ins, in {name} on 'Reporter'",
                "tweens",
                "LateUpdate",
                $"each-frame call-ins, in {name} on 'Reporter'",
                "LateUpdate",
            ],
            reporter.Seen);
        Assert.Equal(FramePhase.None, scene.Phase);
        Assert.Equal("between frames", scene.DescribeActivity());
    }
}
