using System.Diagnostics;
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Desktop;

/// <summary>
/// The composition root: sets up the data folder, the log, the store and the device, builds the first
/// scene, and runs the frame loop headless or in a window.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string LogFileName = "grabline.log";
    public const float FrameTime = 1f / 60f;

    /// <summary>How long a stopping game waits for its tracking posts to be answered.</summary>
    public static readonly TimeSpan PostsAtExit = TimeSpan.FromSeconds(2);

    private readonly ManualResetEventSlim stopSignal = new(false);
    private FileLogSink? fileLog;
    private SqliteKeyValueStore? store;
    private PointerRecording.Writer? recorder;
    private DataFolderLock? folderLock;

    public GameHost(CommandLineOptions options, FrameWatchdog? watchdog = null)
    {
        Options = options;
        Watchdog = watchdog;
        DataFolder = Path.GetFullPath(options.DataDir ?? UserDataFolder.Default());
    }

    /// <summary>Builds the game's first scene; until the game plugs in its own, a camera alone.</summary>
    public static Action<Scene> BuildFirstScene { get; set; } = DefaultScene;

    /// <summary>Opens the window for a windowed run; null (no window yet) runs headless.</summary>
    public static Func<GameHost, IGameWindow>? CreateWindow { get; set; }

    /// <summary>The window's share of the first frame done before it opens (see <see cref="StartWindowed"/>); null does none.</summary>
    public static IFirstFramePreparation? FirstFramePreparation { get; set; }

    public CommandLineOptions Options { get; }

    /// <summary>Told where the frame loop is, so a frame that never ends is logged and a stop still ends the process.</summary>
    public FrameWatchdog? Watchdog { get; }
    public string DataFolder { get; }
    public Scene Scene { get; private set; } = null!;
    /// <summary>No window at all (a level picture needs one, hidden with --headless).</summary>
    public bool IsHeadless => (Options.Headless && Options.RenderLevel == null) || CreateWindow == null;

    /// <summary>Sets up everything the game needs before its first frame. Throws <see cref="IOException"/> when the data folder cannot be made.</summary>
    public void Start()
    {
        StartServices();
        BuildFirstScene(Scene);
    }

    /// <summary>
    /// <see cref="Start"/> for a windowed run: the window opens on this thread while the data folder, log,
    /// store and first scene are set up on a worker (opening the window and building the scene are the
    /// two slow parts of start-up), and the worker goes on to take the first frame's step, laid out at
    /// the window's size, so the window's first frame only has to be drawn. The frame loop then runs
    /// here; nothing of the game depends on the thread that built it. A data-folder problem is reported
    /// before a window problem.
    /// </summary>
    public IGameWindow StartWindowed()
    {
        var services = Task.Run(() =>
        {
            StartServices();
            StartupTrace.Mark("services started");
            BuildFirstScene(Scene);
            StartupTrace.Mark("first scene built");
            if (StepsAhead)
            {
                TakeFirstStep();
            }
        });
        IGameWindow? window = null;
        try
        {
            window = CreateWindow!(this);
        }
        finally
        {
            try
            {
                services.GetAwaiter().GetResult();
                StartupTrace.Mark("start-up worker joined");
            }
            catch
            {
                window?.Dispose();
                throw;
            }
        }
        return window;
    }

    /// <summary>
    /// Whether the first step can be taken before the window is there: not when input is recorded or
    /// replayed (they start with the window's own first frame) or the window opens full screen (its
    /// size is not known until then).
    /// </summary>
    private bool StepsAhead => Options.Record == null && Options.Replay == null && !Options.Fullscreen;

    private bool steppedAhead;

    private void TakeFirstStep()
    {
        Scene.ScreenWidth = Options.Width;
        Scene.ScreenHeight = Options.Height;
        FirstFramePreparation?.BeforeFirstStep();
        StartupTrace.Mark("font measured");
        Scene.Step(FrameTime);
        steppedAhead = true;
        StartupTrace.Mark("first step taken");
        FirstFramePreparation?.AfterFirstStep(Scene);
        StartupTrace.Mark("first frame's pictures decoded");
    }

    /// <summary>The data folder, the log, the store and the device: everything before the first scene.</summary>
    private void StartServices()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot use the data folder '{CommandLineOptions.Printable(DataFolder)}': {e.Message}", e);
        }
        // Before the log: a second game on the folder leaves even the first one's log alone.
        folderLock = DataFolderLock.Take(DataFolder);

        var console = new ConsoleLogSink();
        var storePath = Path.Combine(DataFolder, SqliteKeyValueStore.DefaultFileName);
        var why = WhyNotWritable(DataFolder);
        Func<SqliteKeyValueStore> open;
        if (why != null)
        {
            // An existing folder on a read-only disk (or one this user may not write): the game starts all
            // the same, reads what was saved, and says once that nothing it does now is kept.
            Log.SetSinks(new ReadableLogSink(Options.Verbose, console));
            Log.Warning($"The data folder {DataFolder} cannot be written ({why}); settings and progress are kept for this session only and nothing is saved.");
            open = () => SqliteKeyValueStore.OpenReadOnly(storePath);
        }
        else
        {
            try
            {
                fileLog = new FileLogSink(Path.Combine(DataFolder, LogFileName));
                Log.SetSinks(new ReadableLogSink(Options.Verbose, console, fileLog));
                if (fileLog.MovedAside is { } aside)
                {
                    Log.Warning($"The log file could not be used ({aside.Why}); it was moved to {Path.GetFileName(aside.MovedTo)} and a fresh one was started.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.SetSinks(new ReadableLogSink(Options.Verbose, console));
                Log.Warning($"The log file cannot be written ({e.Message.TrimEnd('.')}); logging to standard output only.");
            }
            open = () => SqliteKeyValueStore.Open(storePath);
        }
        // The game's own scene reads its templates while the store opens; a developer scene needs none of them.
        Scene = Grabline.Game.GameScene.Boot(() => store = open(), preloadTemplates: Options.SceneName == null,
            DataFolder, Options.AdsMode ?? "simulated", Options.ConfigUrl, typeof(GameHost).Assembly);
        Device.PersistentDataReadOnly = why != null;
        Device.LaunchesBrowser = true;
        Device.Quitting += RequestStop;
        Log.Info($"Grabline {Device.Version} started{(IsHeadless ? " headless" : "")}; data folder {DataFolder}");
    }

    /// <summary>
    /// Opens the --record file before anything else starts; a path that cannot be written is a mistake on
    /// the command line: one line on standard error, and false.
    /// </summary>
    public bool OpenRecording()
    {
        if (Options.Record == null)
        {
            return true;
        }
        try
        {
            recorder ??= new PointerRecording.Writer(Options.Record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Grabline: --record: cannot write '{CommandLineOptions.Printable(Options.Record)}': {CommandLineOptions.Printable(e.Message.TrimEnd('.'))}");
            return false;
        }
    }

    /// <summary>Null when a file can be made in <paramref name="folder"/>; else why not.</summary>
    private static string? WhyNotWritable(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>Stops the loop after the current frame (safe from any thread, e.g. a signal handler).</summary>
    public void RequestStop()
    {
        Watchdog?.StopRequested();
        stopSignal.Set();
    }

    public bool StopRequested => stopSignal.IsSet;

    /// <summary>Runs frames until the frame count is reached, the window closes, the replay ends, or a stop is requested. Returns the exit code.</summary>
    public int Run(IGameWindow? openedWindow = null)
    {
        var frames = 0L;
        PointerRecording? replay = null;
        var window = openedWindow;
        try
        {
            if (Options.Replay != null)
            {
                replay = LoadReplay(Options.Replay);
                if (replay == null)
                {
                    return CommandLineOptions.UsageErrorExitCode;
                }
            }
            if (Options.Record != null && recorder == null && !OpenRecording())
            {
                return CommandLineOptions.UsageErrorExitCode;
            }
            if (!IsHeadless)
            {
                window ??= CreateWindow!(this);
            }
            else if (Options.Screenshot != null)
            {
                Log.Warning("--screenshot needs a window; a headless run writes no picture.");
            }
            // Counted runs and replays use the recorded or fixed time steps, so they run the same every time.
            var fixedSteps = Options.Frames != null;
            var endsWithReplay = replay != null && Options.Frames == null;
            var clock = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            if (Options.RenderLevel is { } render)
            {
                return RenderLevel(window!, render, Options.Out!);
            }
            while (!StopRequested && (Options.Frames == null || frames < Options.Frames))
            {
                if (endsWithReplay && frames >= replay!.Frames.Count)
                {
                    break;
                }
                if (window != null && !window.BeginFrame(Scene))
                {
                    break;
                }
                if (frames == 0 && steppedAhead)
                {
                    // The start-up worker took this frame's step while the window opened.
                    window?.EndFrame(Scene);
                    frames++;
                    continue;
                }
                float dt;
                if (replay != null && frames < replay.Frames.Count)
                {
                    dt = replay.Apply((int)frames, Scene.Input);
                }
                else if (replay != null)
                {
                    Scene.Input.Set(Scene.Input.RawPosition, false);
                    dt = FrameTime;
                }
                else
                {
                    dt = window == null || fixedSteps ? FrameTime : window.FrameTime;
                    // A window in the background holds the game still; a replay keeps its recorded steps.
                    Scene.Paused = window?.Paused == true;
                    if (Scene.Paused)
                    {
                        dt = 0f;
                    }
                }
                recorder?.Write(dt, Scene.Input);
                Watchdog?.BeginFrame(frames);
                Scene.Step(dt);
                window?.EndFrame(Scene);
                Watchdog?.EndFrame();
                frames++;
                if (window == null && !fixedSteps && replay == null)
                {
                    // Real time, one fixed frame per 1/60 s; a stop wakes the wait at once.
                    next += TimeSpan.FromSeconds(FrameTime);
                    var wait = next - clock.Elapsed;
                    if (wait < -TimeSpan.FromSeconds(0.25))
                    {
                        // Far behind (a stall): do not race to catch up.
                        next = clock.Elapsed;
                    }
                    else if (wait > TimeSpan.Zero)
                    {
                        stopSignal.Wait(wait);
                    }
                }
            }
            if (window != null && Options.Screenshot != null && !Capture(window, Options.Screenshot))
            {
                screenshotFailed = true;
            }
        }
        finally
        {
            Watchdog?.ShutdownStarted();
            recorder?.Dispose();
            recorder = null;
            window?.Dispose();
        }
        // Tracking on its way gets a moment to arrive (the window is already gone); the rest waits on disk.
        Grabline.Game.Sdk.Analytics.ZVAPIManager.FinishPosts(PostsAtExit);
        Log.Info($"Grabline stopped after {frames} frames.");
        return screenshotFailed ? 1 : 0;
    }

    private bool screenshotFailed;

    /// <summary>
    /// Writes the picture; false (with one line on standard error) when it could not be written after all
    /// (the path was checked before the run, but the disk may have filled or the folder gone since).
    /// </summary>
    private bool Capture(IGameWindow window, string path)
    {
        var existed = File.Exists(path);
        try
        {
            window.Capture(Scene, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Grabline: cannot write '{CommandLineOptions.Printable(path)}': {CommandLineOptions.Printable(e.Message.TrimEnd('.'))}");
            return false;
        }
        if (!existed && !File.Exists(path))
        {
            Console.Error.WriteLine($"Grabline: cannot write '{CommandLineOptions.Printable(path)}'");
            return false;
        }
        return true;
    }

    /// <summary>How long a level picture waits after the level has started: the hand settles, the marker swells in.</summary>
    public const int RenderSettleFrames = 30;

    /// <summary>
    /// Runs fixed frames until level <paramref name="level"/> has started (the start-up gate opens after the
    /// remote configuration's answer or failure) and settled, then writes its picture. Exit code 0, or 1
    /// when the level never started.
    /// </summary>
    private int RenderLevel(IGameWindow window, int level, string file)
    {
        var clock = Stopwatch.StartNew();
        var settled = -1;
        while (settled < RenderSettleFrames)
        {
            if (StopRequested || clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.Error.WriteLine($"Grabline: level {level} did not start");
                return 1;
            }
            window.BeginFrame(Scene);
            Watchdog?.BeginFrame(settled);
            Scene.Step(FrameTime);
            window.EndFrame(Scene);
            Watchdog?.EndFrame();
            if (settled >= 0 || Grabline.Game.GameController.instance is { currentLevelPrefab: not null } gc && gc.currentLevelID == level)
            {
                settled++;
            }
            else
            {
                // The configuration's answer comes from another thread.
                Thread.Sleep(1);
            }
        }
        return Capture(window, file) && File.Exists(file) ? 0 : 1;
    }

    private static PointerRecording? LoadReplay(string path)
    {
        try
        {
            return PointerRecording.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Grabline: --replay: " + CommandLineOptions.Printable(e.Message));
            return null;
        }
    }

    public void Dispose()
    {
        Device.Quitting -= RequestStop;
        recorder?.Dispose();
        recorder = null;
        store?.Dispose();
        store = null;
        if (fileLog != null)
        {
            Log.SetSinks(new ReadableLogSink(Options.Verbose, new ConsoleLogSink()));
            fileLog.Dispose();
            fileLog = null;
        }
        folderLock?.Dispose();
        folderLock = null;
        stopSignal.Dispose();
    }

    private static void DefaultScene(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
    }
}
