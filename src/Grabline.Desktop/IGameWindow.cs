using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>The seam where a window plugs into <see cref="GameHost"/>: it feeds input in and draws what the scene holds.</summary>
public interface IGameWindow : IDisposable
{
    /// <summary>Polls the window's events and sets the scene's pointer and screen size; false once the window asks to close.</summary>
    bool BeginFrame(Scene scene);

    /// <summary>Seconds since the previous frame, as the window's clock measured them.</summary>
    float FrameTime { get; }

    /// <summary>Minimised or out of focus: the game holds still (no time passes, the sound holds).</summary>
    bool Paused { get; }

    /// <summary>Draws the scene after its frame and paces the loop.</summary>
    void EndFrame(Scene scene);

    /// <summary>Draws the scene as the last frame showed it and writes that picture to a PNG file.</summary>
    void Capture(Scene scene, string path);
}
