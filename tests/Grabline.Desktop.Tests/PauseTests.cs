using Grabline.Engine;

namespace Grabline.Desktop.Tests;

/// <summary>A window in the background (minimised or out of focus) holds the game still.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "grabline-pause-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A window that goes to the background for a stretch of frames.</summary>
    private sealed class BackgroundedWindow(int from, int to) : IGameWindow
    {
        private int frame;

        public float FrameTime => GameHost.FrameTime;
        public bool Paused => frame >= from && frame < to;
        public readonly List<bool> PausedSeen = new();

        public bool BeginFrame(Scene scene) => true;

        public void EndFrame(Scene scene)
        {
            PausedSeen.Add(scene.Paused);
            frame++;
        }

        public void Capture(Scene scene, string path)
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void NoGameTimeOrMusicPassesWhileTheWindowIsInTheBackground()
    {
        var options = CommandLineOptions.Parse(["--data-dir", dataDir, "--frames", "60"]);
        using var host = new GameHost(options);
        host.Start();
        var music = new SceneObject("Music", scene: host.Scene).AddComponent<AudioSource>();
        music.clip = AudioClip.Create("tune", 30f);
        music.Play();
        var window = new BackgroundedWindow(from: 20, to: 45);

        Assert.Equal(0, host.Run(window));

        // 60 frames ran, 25 of them in the background: 35 frames of time passed, for the game and its music.
        Assert.Equal(60, window.PausedSeen.Count);
        Assert.Equal(25, window.PausedSeen.Count(p => p));
        Assert.Equal(35 * GameHost.FrameTime, (float)host.Scene.Clock.UnscaledTime, 3);
        Assert.Equal(35 * GameHost.FrameTime, music.time, 3);
        Assert.True(music.IsClipPlaying);
        Assert.False(window.PausedSeen[^1]);
    }
}
