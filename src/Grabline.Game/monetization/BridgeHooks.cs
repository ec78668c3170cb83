using Grabline.Engine;

namespace Grabline.Game.Monetization;

/// <summary>
/// What the bridge asks of the screens and the sound, filled in by them when they are created: the
/// screen controller the white strip behind the banner (ShowWhiteImage / HideWhiteImage), the sound
/// manager the music around an advert (MuteMusicWhenAdsOpen / PlayMusicWhenAdsClose). An empty hook
/// is skipped.
/// </summary>
public static class BridgeHooks
{
    static BridgeHooks() => Runtime.OnReset(() =>
    {
        ShowWhiteImage = null;
        HideWhiteImage = null;
        MuteMusicWhenAdsOpen = null;
        PlayMusicWhenAdsClose = null;
    });

    public static Action? ShowWhiteImage;
    public static Action? HideWhiteImage;
    public static Action? MuteMusicWhenAdsOpen;
    public static Action? PlayMusicWhenAdsClose;
}
