using System.Diagnostics;
using System.Numerics;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>
/// The game as a player gets it, headless: started the way the program starts it (<see cref="GameScene.Boot"/>
/// on a store of its own, then the shipped <c>Scenes/Main</c> with its services), with the start-up gate
/// opened and level <c>level</c> started as <c>--level N</c> starts it. Adverts never fill and the
/// publisher's service is an address nobody answers, so every run is the same.
/// </summary>
public sealed class LevelRig
{
    /// <summary>Nobody listens there: the remote configuration fetch fails at once and the game goes on with its defaults.</summary>
    public const string UnreachableService = "http://127.0.0.1:9";

    private static readonly Lazy<string> dataFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"grabline-levelforge-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    public LevelRig(int level = 0, IKeyValueStore? store = null)
    {
        Log = new MemoryLogSink();
        Engine.Log.SetSinks(Log);
        Scene = GameScene.Boot(store ?? new MemoryKeyValueStore(), dataFolder.Value, "none", UnreachableService, typeof(LevelRig).Assembly);
        Host = new HeadlessHost(Scene);
        if (level == 0)
        {
            // No level asked for: the home screen, as for a player coming back.
            SectionSettings.FirstOpen = false;
        }
        Main = GameScene.Build(Scene, level);
        Host.Step();
        Game = GameController.instance ?? throw new InvalidOperationException("Scenes/Main has no GameController");
        Ui = UIController.instance ?? throw new InvalidOperationException("Scenes/Main has no UIController");
        Sound = SoundManager.instance ?? throw new InvalidOperationException("Scenes/Main has no SoundManager");
        // The fetch fails on another thread; its answer comes back on a frame.
        var clock = Stopwatch.StartNew();
        while (!Ui.Initialized)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException("the start-up gate did not open in 20 s");
            }
            Thread.Sleep(1);
            Host.Step();
        }
        if (level > 0 && Game.currentLevelPrefab == null)
        {
            throw new InvalidOperationException($"level {level} did not start");
        }
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public SceneObject Main { get; }
    public GameController Game { get; }
    public UIController Ui { get; }
    public SoundManager Sound { get; }

    public LevelContent Level => Game.currentLevel!;
    public DragHand Hand => Game.currentLevelPrefab!.GetComponentInChildren<DragHand>()!;

    public Vector2 HandPosition => Hand.Transform.Position2D;

    public SceneObject Find(string name) =>
        FindIn(Game.currentLevelPrefab!.Transform, name) ?? throw new InvalidOperationException($"no object \"{name}\" in the level");

    private static SceneObject? FindIn(Transform t, string name)
    {
        if (t.Name == name && !t.SceneObject.IsDestroyed)
        {
            return t.SceneObject;
        }
        foreach (var c in t.Children)
        {
            var f = FindIn(c, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Waits for the hand's start-up (it takes its start point 0.1 s in).</summary>
    public void Settle() => Host.RunSeconds(0.3f);

    /// <summary>Presses on the hand, drags through <paramref name="path"/> and (by default) lets go.</summary>
    public void DragHandThrough(IEnumerable<Vector2> path, bool release = true, int framesPerLeg = 30)
    {
        Host.Drag(HandPosition, path, framesPerLeg, release);
    }
}
