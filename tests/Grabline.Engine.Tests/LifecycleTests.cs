/*
 * Covers what destroying or deactivating an object does to its callbacks, lookups and routines.
 * Make builds objects whose Probe logs to the shared call list, and a Probe's OnUpdate hook lets a
 * test act in the middle of a frame. The host steps the scene, and the tests usually step once and
 * clear the list before the part they measure. The iterators at the end, which never finish by
 * themselves, serve as routine bodies.
 */
using System.Collections;

namespace Grabline.Engine.Tests;

public sealed class LifecycleTests
{
    private readonly List<string> calls = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a reset scene, into which
    /// Make then puts its objects.
    /// </summary>
    private readonly HeadlessHost host = new(Runtime.Reset());

    private sealed class Probe : Component
    {
        /// <summary>
        /// Make fills this after AddComponent has returned, so Probe must not log from Awake or
        /// OnEnable, which run before that.
        /// </summary>
        public List<string> Calls = null!;
        public Action? OnUpdate;

        protected override void Update()
        {
            Calls.Add(Name + ".update");
            OnUpdate?.Invoke();
        }

        protected override void LateUpdate() => Calls.Add(Name + ".late");
        protected override void OnDisable() => Calls.Add(Name + ".disable");
        protected override void OnDestroy() => Calls.Add(Name + ".destroy");
    }

    private Probe Make(string name, SceneObject? parent = null)
    {
        var probe = new SceneObject(name, parent?.Transform).AddComponent<Probe>();
        probe.Calls = calls;
        return probe;
    }

    [Fact]
    public void ADestroyedObjectIsGoneAtOnceButFinishesAtTheEndOfTheFrame()
    {
        // The killer is made first and updates first; a victim updated ahead of it would still log
        // its own update in that frame.
        var killer = Make("killer");
        var victim = Make("victim");
        var child = Make("child", victim.SceneObject);
        host.Step();
        calls.Clear();

        var seen = new List<object?>();
        killer.OnUpdate = () =>
        {
            // Unhooks itself so that the second step does not destroy and record again; the call
            // under way still runs to its end.
            killer.OnUpdate = null;
            SceneObject.Destroy(victim.SceneObject);
            seen.Add(victim.SceneObject.IsDestroyed);
            seen.Add(child.IsDestroyed);
            seen.Add(host.Scene.Find("victim"));
            seen.Add(host.Scene.Find("child"));
            seen.Add(victim.GetComponent<Probe>());
            seen.Add(victim.StartRoutine(Forever()));
        };
        host.Step();

        // The child counts as destroyed although only its parent was passed to Destroy. The four
        // nulls are the two name lookups, the component lookup and the refused routine.
        Assert.Equal(new object?[] { true, true, null, null, null, null }, seen);
        // Neither runs its update or late update after the destroy; both finish after everyone's late update.
        Assert.Equal(new[] { "killer.update", "killer.late", "child.disable", "child.destroy", "victim.disable", "victim.destroy" }, calls);
        Assert.DoesNotContain(host.Scene.Roots, r => r.Name == "victim");

        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "killer.update", "killer.late" }, calls);
    }

    [Fact]
    public void DestroyingTwiceOrThenAtOnceFinishesOnce()
    {
        var victim = Make("victim");
        host.Step();
        calls.Clear();

        SceneObject.Destroy(victim.SceneObject);
        SceneObject.Destroy(victim.SceneObject);
        SceneObject.DestroyImmediate(victim.SceneObject);
        // Checked before any step: DestroyImmediate finishes the pending destroy on the spot, and
        // the step below must not finish it again.
        Assert.Equal(new[] { "victim.disable", "victim.destroy" }, calls);

        host.Step();
        Assert.Equal(new[] { "victim.disable", "victim.destroy" }, calls);
    }

    /// <summary>
    /// Each case pairs a label, used as the failure message, with the action that makes the host
    /// unfit. In the parent case the object itself stays active and only its parent is switched
    /// off.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> UnfitHosts => new()
    {
        { "inactive", o => o.SetActive(false) },
        { "under an inactive parent", o => { var p = new SceneObject("parent"); o.Transform.SetParent(p.Transform, false); p.SetActive(false); } },
        { "destroyed this frame", o => SceneObject.Destroy(o) },
        { "destroyed", o => SceneObject.DestroyImmediate(o) },
    };

    [Theory]
    [MemberData(nameof(UnfitHosts))]
    public void ARoutineOnAnUnfitHostStartsNothing(string what, Action<SceneObject> makeUnfit)
    {
        var probe = Make("host");
        makeUnfit(probe.SceneObject);
        var ran = 0;

        // Counting ticks before its first wait, so even a routine that was started and dropped at
        // once would leave ran at 1.
        var routine = probe.StartRoutine(Counting(() => ran++));
        host.Frames(5);

        Assert.Null(routine);
        Assert.True(ran == 0, what);
    }

    [Fact]
    public void ARoutineStopsForGoodWhenItsHostIsDeactivated()
    {
        var probe = Make("host");
        var ran = 0;
        var routine = probe.StartRoutine(Counting(() => ran++))!;
        Assert.Equal(1, ran); // runs at once up to its first wait

        host.Frames(2);
        // One tick at the start and one in each of two frames make 3.
        Assert.Equal(3, ran);
        // No frame passes between off and on, so the routine is ended by the deactivation itself
        // and switching on does not bring it back.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        host.Frames(5);

        Assert.Equal(3, ran);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void RoutinesStoppingEachOtherOrThemselvesLeaveTheRestRunning()
    {
        var probe = Make("host");
        var ran = new List<string>();
        Routine? second = null;
        // The lambda captures the variable, not its value. It runs in the step below, when second
        // has been assigned.
        probe.StartRoutine(Body("first", () => probe.StopRoutine(second)));
        second = probe.StartRoutine(Body("second", null));
        var third = probe.StartRoutine(Body("third", probe.StopAllRoutines));
        probe.StartRoutine(Body("fourth", null));

        host.Step();

        // All four bodies wait at their first yield until this step. "first" stops "second" before
        // it resumes, and "third" stops everything, itself included, before "fourth" has its turn.
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.False(third!.IsRunning);

        IEnumerator Body(string name, Action? then)
        {
            yield return null;
            ran.Add(name);
            then?.Invoke();
            // A long wait keeps a resumed routine alive, so third's IsRunning can be false only
            // because it was stopped.
            yield return new WaitSeconds(10);
        }
    }

    private static IEnumerator Counting(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
