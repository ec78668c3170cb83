/*
 * Pins the order in which Scene.Step makes its calls over two frames. In its first update Recorder
 * starts a routine and a tween and destroys a second object, whose DoomedMarker writes to the same
 * list. The test clears that list between stages, so each assertion covers one stage alone.
 */
using System.Collections;
using Grabline.Engine;

namespace Grabline.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Keeps the routine, the tween and the destroy to the first update; the second only logs
        /// itself.
        /// </summary>
        public bool RoutineStarted;

        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void FixedUpdate() => Calls.Add("fixed");
        protected override void Update()
        {
            Calls.Add("update");
            if (!RoutineStarted)
            {
                RoutineStarted = true;
                StartRoutine(Body());
                Tweens.Float(0, 1, 0).OnComplete(() => Calls.Add("tween"));
                SceneObject.Destroy(Doomed);
                // The mark shows at once, although OnDestroy runs only after the late updates.
                Calls.Add(Doomed!.IsDestroyed ? "doomed-marked" : "doomed-alive");
            }
        }
        /// <summary>
        /// Gives "late" in the first frame, while the doomed object still has its marker component,
        /// and "late-gone" in the second, once it has neither parent nor components.
        /// </summary>
        protected override void LateUpdate() => Calls.Add(Doomed is { } d && d.Transform.Parent == null && d.Components.Count == 0 ? "late-gone" : "late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");

        public SceneObject? Doomed;

        private IEnumerator Body()
        {
            yield return null;
            Calls.Add("routine");
        }
    }

    private sealed class DoomedMarker : Component
    {
        public List<string>? Log;
        protected override void OnDestroy() => Log?.Add("doomed-destroyed");
    }

    [Fact]
    public void OneFrameRunsTheCallInsInTheDocumentedOrder()
    {
        var scene = Runtime.Reset();
        var obj = new SceneObject("rec");
        var rec = obj.AddComponent<Recorder>();
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<DoomedMarker>().Log = rec.Calls;
        rec.Doomed = doomed;

        // Awake and OnEnable run inside AddComponent; Start waits for the first step.
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);
        rec.Calls.Clear();

        scene.Step(0.02f);
        // A component's fixed steps begin after its first-frame call-in; a tween started in an update
        // advances in the same frame; the destroyed object goes at the end of the frame.
        Assert.Equal(new[] { "start", "update", "doomed-marked", "tween", "late", "doomed-destroyed" }, rec.Calls);
        rec.Calls.Clear();

        scene.Step(0.02f);
        // The routine waited one frame.
        Assert.Equal(new[] { "fixed", "update", "routine", "late-gone" }, rec.Calls);
    }
}
