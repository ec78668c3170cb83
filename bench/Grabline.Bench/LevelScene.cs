using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Bench;

/// <summary>
/// The game's scene as a level sees it, headless: a camera, the screen controller with its contact flash,
/// the sound manager and the game controller with a level parent. Levels are the shipped templates.
/// </summary>
internal sealed class LevelScene
{
    public LevelScene()
    {
        Log.SetSinks(new MemoryLogSink());
        Host = new HeadlessHost(Runtime.Reset());
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 8f;

        var ui = new SceneObject("UI");
        var impact = new SceneObject("Impact", ui.Transform);
        impact.SetActive(false);
        ui.AddComponent<UIController>().impact = impact;

        var sound = new SceneObject("Sound");
        var manager = sound.AddComponent<SoundManager>();
        manager.audioSource = sound.AddComponent<AudioSource>();
        manager.backgroundSound = sound.AddComponent<AudioSource>();
        manager.slide = AudioClip.Create("slide", 0.3f);
        manager.rollBack = AudioClip.Create("roll_back", 0.5f);

        Game = new SceneObject("Game").AddComponent<GameController>();
        Game.levelParent = new SceneObject("Levels").Transform;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public LevelContent Level => Game.currentLevel!;
    public DragHand Hand => Game.currentLevelPrefab!.GetComponentInChildren<DragHand>()!;

    public void Load(int level)
    {
        Game.LoadLevel(level);
        Host.Step();
    }
}
