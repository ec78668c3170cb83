/*
 * Compares two ways to run an action later: TaskUtil.Delay runs as a routine on a component and
 * ends with it, while Utility.Delay belongs to no object. The tests count how often each action
 * ran after a known number of frames, so both the frame and the lack of repeats are checked. They
 * also cover zero delays, stopped routines and hosts that cannot run one.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.core;

public sealed class DelayTests
{
    /// <summary>
    /// An empty component whose only task is to own routines. The field named host is something
    /// else: the headless host that advances time.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private readonly HeadlessHost host;
    private readonly SceneObject obj;
    private readonly Host component;

    public DelayTests()
    {
        host = new HeadlessHost(Runtime.Reset());
        obj = new SceneObject("host");
        component = obj.AddComponent<Host>();
    }

    /// <summary>
    /// Ways to end a host. The second entry shows that activating the object again does not revive
    /// the routine.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> WhatEndsTheHost => new()
    {
        { "deactivated", o => o.SetActive(false) },
        { "deactivated and activated again", o => { o.SetActive(false); o.SetActive(true); } },
        { "parent deactivated", o => { var p = new SceneObject("parent"); o.Transform.SetParent(p.Transform, false); p.SetActive(false); } },
        { "destroyed", o => SceneObject.Destroy(o) },
        { "destroyed at once", o => SceneObject.DestroyImmediate(o) },
    };

    [Theory]
    [MemberData(nameof(WhatEndsTheHost))]
    public void AHostedDelayDiesWithItsHostWhileATweenDelayStillRuns(string what, Action<SceneObject> end)
    {
        var hosted = 0;
        var free = 0;
        TaskUtil.Delay(component, () => hosted++, 1f);
        Utility.Delay(() => free++, 1f);

        // The host ends half way through the one-second delay; the two seconds after that pass the
        // moment when both would have run.
        host.RunSeconds(0.5f);
        end(obj);
        host.RunSeconds(2f);

        Assert.True(hosted == 0, what);
        Assert.Equal(1, free);
    }

    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 0.5f, 120)] // scaled time: half speed takes twice the frames
    [InlineData(0.02f, 1f, 2)]
    public void BothDelaysRunOnceOnTheFrameTheirTimeIsUp(float time, float timeScale, int frames)
    {
        Time.TimeScale = timeScale;
        var hosted = 0;
        var free = 0;
        TaskUtil.Delay(component, () => hosted++, time);
        Utility.Delay(() => free++, time);

        // A frame is 1/60 second of scaled time at full speed, so 0.02 seconds is 1.2 frames and
        // runs on the second. Stopping one frame short shows that neither action is early.
        host.Frames(frames - 1);
        Assert.Equal((0, 0), (hosted, free));

        host.Step();
        Assert.Equal((1, 1), (hosted, free));

        host.RunSeconds(3f);
        Assert.Equal((1, 1), (hosted, free));
    }

    [Fact]
    public void AZeroTweenDelayHasNotRunWhenTheCallReturnsAndRunsOnTheNextFrame()
    {
        var ran = 0;

        var tween = Utility.Delay(() => ran++, 0f);

        Assert.Equal(0, ran);
        Assert.True(tween.IsActive);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AZeroTweenDelayAskedForByACompletionWaitsForTheNextFrame()
    {
        var order = new List<string>();
        Utility.Delay(() =>
        {
            order.Add("first");
            Utility.Delay(() => order.Add("second"), 0f);
        }, 0f);

        // The second delay is created during this step and must not run in it, even though its
        // time is zero.
        host.Step();
        Assert.Equal(new[] { "first" }, order);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void AHostedDelayOnAnInactiveOrDestroyedHostStartsNothing()
    {
        var ran = 0;
        obj.SetActive(false);
        Assert.Null(TaskUtil.Delay(component, () => ran++, 0f));
        // Activated again so that the next null can come only from the destruction.
        obj.SetActive(true);

        SceneObject.Destroy(obj);
        Assert.Null(TaskUtil.Delay(component, () => ran++, 0f));

        host.RunSeconds(1f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AHostedDelayCanBeStoppedAndAnEmptyOneJustWaits()
    {
        var ran = 0;
        var stopped = TaskUtil.Delay(component, () => ran++, 0.5f);
        // A null action is accepted: the routine waits out its time and then finishes.
        var empty = TaskUtil.Delay(component, null, 0.5f);
        Assert.NotNull(stopped);
        Assert.True(empty!.IsRunning);

        component.StopRoutine(stopped);
        host.RunSeconds(1f);

        Assert.Equal(0, ran);
        Assert.False(empty.IsRunning);
    }

    [Fact]
    public void TheRoutineFormRunsOnAHostOfTheCallersChoice()
    {
        var ran = 0;
        var other = new SceneObject("other").AddComponent<Host>();

        // The routine belongs to the other object, so destroying obj, which carries the usual
        // component, must not stop it.
        other.StartRoutine(TaskUtil.IEDelay(0.25f, () => ran++));
        SceneObject.Destroy(obj);
        host.RunSeconds(0.5f);

        Assert.Equal(1, ran);
    }
}
