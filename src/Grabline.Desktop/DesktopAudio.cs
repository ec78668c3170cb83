using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// Plays what the scene's audio model says through Raylib's audio device. With no device the game runs
/// silent, and says so once in the log.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly bool ready;

    public DesktopAudio()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No audio device: the game runs silent.");
        }
    }

    public bool IsReady => ready;

    public void Update(Scene scene)
    {
    }

    public void Dispose()
    {
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
