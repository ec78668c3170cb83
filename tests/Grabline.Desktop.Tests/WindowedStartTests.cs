/*
 * Runs GameHost windowed against a fake window, a fake preparation and a scene with a single
 * counting component, which all append to one event list that the tests compare with an expected
 * order. GameHost's hooks are static, so the fields keep the values found before the test and
 * Dispose puts them back. RunWindowed must set the hooks before it creates the host; it then calls
 * StartWindowed, passes the window to Run and returns a copy of the list. A plain run takes its
 * first step ahead of the first BeginFrame, while a recorded run takes it inside that frame.
 */
using Grabline.Engine;

namespace Grabline.Desktop.Tests;

/// <summary>
/// A windowed start takes the first frame's step on the start-up worker while the window opens; the
/// frames the game then gets must be the same as a plain run's: each step once, in order, at the
/// window's size, and drawn after it.
/// </summary>
public sealed class WindowedStartTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "grabline-windowed-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the test body, so these three hold the hooks as they were
    /// before RunWindowed replaces them.
    /// </summary>
    private readonly Func<GameHost, IGameWindow>? createWindow = GameHost.CreateWindow;
    private readonly Action<Scene> buildFirstScene = GameHost.BuildFirstScene;
    private readonly IFirstFramePreparation? preparation = GameHost.FirstFramePreparation;
    private readonly List<string> events = new();

    public void Dispose()
    {
        GameHost.CreateWindow = createWindow;
        GameHost.BuildFirstScene = buildFirstScene;
        GameHost.FirstFramePreparation = preparation;
        Runtime.Reset();
        // DirectoryNotFoundException is an IOException too, so a data folder that was never made,
        // or one with a file still in use, does not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Counter : Component
    {
        public List<string>? Events;

        /// <summary>
        /// Logs the size seen at the first step. In the plain run this comes before "begin", so
        /// 300x500 must have come from the --size option and not from FakeWindow.BeginFrame.
        /// </summary>
        protected override void Start() => Events!.Add($"start {Scene.ScreenWidth}x{Scene.ScreenHeight}");

        protected override void Update() => Events!.Add("update");
    }

    private sealed class FakeWindow(List<string> events) : IGameWindow
    {
        public float FrameTime => GameHost.FrameTime;

        public bool Paused => false;

        public bool BeginFrame(Scene scene)
        {
            events.Add("begin");
            scene.ScreenWidth = 300;
            scene.ScreenHeight = 500;
            return true;
        }

        public void EndFrame(Scene scene) => events.Add("draw");

        public void Capture(Scene scene, string path)
        {
        }

        public void Dispose() => events.Add("closed");
    }

    private sealed class Preparation(List<string> events) : IFirstFramePreparation
    {
        public void BeforeFirstStep() => events.Add("prepare");

        public void AfterFirstStep(Scene scene) => events.Add("pictures");
    }

    private List<string> RunWindowed(params string[] args)
    {
        GameHost.CreateWindow = _ =>
        {
            lock (events)
            {
                events.Add("window");
            }
            return new FakeWindow(events);
        };
        // Events is set straight after AddComponent, before any step, so Start and Update find the
        // list in place.
        GameHost.BuildFirstScene = _ => new SceneObject("counter").AddComponent<Counter>().Events = events;
        GameHost.FirstFramePreparation = new Preparation(events);
        using var host = new GameHost(CommandLineOptions.Parse(["--data-dir", folder, "--size", "300x500", .. args]));
        var window = host.StartWindowed();
        Assert.Equal(0, host.Run(window));
        // The window opens beside the worker, so only the worker's own order is fixed: take it out.
        lock (events)
        {
            events.Remove("window");
            // The copy is taken before the using disposes the host, so the "closed" entry has to
            // be logged by the end of Run.
            return events.ToList();
        }
    }

    [Fact]
    public void TheFirstStepIsTakenAheadAtTheWindowsSizeAndEveryFrameIsSteppedOnceThenDrawn()
    {
        // Three frames give three updates: the first falls before any "begin", so the first
        // "begin" is followed directly by "draw".
        Assert.Equal(
            ["prepare", "start 300x500", "update", "pictures", "begin", "draw", "begin", "update", "draw", "begin", "update", "draw", "closed"],
            RunWindowed("--frames", "3"));
    }

    [Fact]
    public void ARecordedRunStepsItsFirstFrameWithTheWindow()
    {
        var recorded = RunWindowed("--frames", "2", "--record", Path.Combine(folder, "run.rec"));

        // No "prepare" or "pictures" here: with --record the first-frame preparation is not
        // called, and "start" follows "begin".
        Assert.Equal(["begin", "start 300x500", "update", "draw", "begin", "update", "draw", "closed"], recorded);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, "run.rec")).Skip(1).Count(l => l.Length > 0));
    }
}
