/*
 * Checks on which thread, in which frame and in what order MainThreadQueue runs the actions posted
 * to it. The tests post work, then step a HeadlessHost over the current scene and look at what
 * ran. The queue and the log sinks are static, so the constructor and Dispose both reset the
 * runtime, and the console sink is put back at the end.
 */
namespace Grabline.Engine.Tests.Services;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public MainThreadQueueTests()
    {
        Runtime.Reset();
        Log.SetSinks(log);
    }

    public void Dispose()
    {
        Runtime.Reset();
        Log.SetSinks(new ConsoleLogSink());
    }

    private sealed class Updater : Component
    {
        public readonly List<string> Calls = new();

        protected override void Update() => Calls.Add("update");
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost(Scene.Current);
        var updater = new SceneObject("u").AddComponent<Updater>();
        // Gets the updater's first frame out of the way, so that after the clear the list holds
        // just what the next step adds.
        host.Step();
        updater.Calls.Clear();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = 0;

        var worker = new Thread(() => MainThreadQueue.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            updater.Calls.Add("posted");
        }));
        worker.Start();
        worker.Join();
        // The worker has already finished, so a zero here shows that Post queued the action and
        // did not run it on the calling thread.
        Assert.Equal(0, ranOn);

        host.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(new[] { "posted", "update" }, updater.Calls);
    }

    [Fact]
    public void Work_started_before_a_reset_is_dropped_and_a_failing_action_does_not_stop_the_rest()
    {
        var before = MainThreadQueue.Generation;
        MainThreadQueue.Post(() => Assert.Fail("queued before the reset"));
        Runtime.Reset();
        var ran = new List<int>();
        // Carries the generation read before the reset, so it is dropped even though it is posted
        // afterwards.
        MainThreadQueue.Post(before, () => ran.Add(0));
        MainThreadQueue.Post(() => throw new InvalidOperationException("broken reply"));
        MainThreadQueue.Post(() => ran.Add(2));

        new HeadlessHost(Scene.Current).Step();

        Assert.Equal(new[] { 2 }, ran);
        Assert.Contains(log.Lines, l => l.StartsWith("[error]") && l.Contains("broken reply"));
        Assert.Equal(0, MainThreadQueue.Count);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        var host = new HeadlessHost(Scene.Current);
        var frames = new List<long>();
        void Again()
        {
            frames.Add(Scene.Current.Clock.FrameCount);
            if (frames.Count < 3)
            {
                MainThreadQueue.Post(Again);
            }
        }
        MainThreadQueue.Post(Again);

        host.Frames(4);

        // Again posts itself from inside the queue; if that work ran in the same pass, the list
        // would be 1, 1, 1.
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }
}
