using System.Numerics;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>
/// The game's scene as a level sees it, headless: a camera, the game controller with a level parent, the
/// screen controller with its contact flash, and the sound manager. Levels are the shipped templates.
/// </summary>
public sealed class LevelRig
{
    public LevelRig(int level = 0, IKeyValueStore? store = null)
    {
        Log = new MemoryLogSink();
        Engine.Log.SetSinks(Log);
        Scene = Runtime.Reset(store);
        Host = new HeadlessHost(Scene);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().orthographicSize = 8f;

        var ui = new SceneObject("UI");
        Ui = ui.AddComponent<UIController>();
        var impact = new SceneObject("Impact", ui.Transform);
        impact.SetActive(false);
        Ui.impact = impact;

        var sound = new SceneObject("Sound");
        Sound = sound.AddComponent<SoundManager>();
        Sound.audioSource = sound.AddComponent<AudioSource>();
        Sound.backgroundSound = sound.AddComponent<AudioSource>();
        Sound.slide = AudioClip.Create("slide", 0.3f);
        Sound.rollBack = AudioClip.Create("roll_back", 0.5f);

        var levels = new SceneObject("Levels");
        var gc = new SceneObject("Game");
        Game = gc.AddComponent<GameController>();
        Game.levelParent = levels.Transform;
        Host.Step();
        if (level > 0)
        {
            Game.LoadLevel(level);
            Host.Step();
        }
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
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
