using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Game.Tests.Monetization;
using Grabline.Platform;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// The game's real scene with its screens and the advert stack on a simulated network, headless. The
/// remote configuration fetch is held until <see cref="OpenGate"/>, so a test sees the scene before and
/// after the start-up choice.
/// </summary>
public abstract class ScreensFixture : AdsFixture
{
    private Action? pendingFetch;

    protected static readonly string[] Positions = Enum.GetNames<InterstitialPosition>();

    protected SceneObject Main { get; private set; } = null!;
    protected UIController Ui => UIController.instance!;
    protected GameController Game => GameController.instance!;
    protected SoundManager Sound => SoundManager.instance!;
    protected Home Home => Ui.home!;
    protected ListLevel List => Ui.listLevel!;
    protected GamePlay Bar => Ui.gamePlay!;
    protected WinPopup Win => Ui.winPopup!;
    protected LosePopup Lose => Ui.losePopup!;

    /// <summary>
    /// Builds the scene; with <paramref name="open"/> the start-up gate opens at once and the cover lifts.
    /// Adverts run 1 s and close themselves unless <paramref name="adverts"/> changes that.
    /// </summary>
    protected void Start(int lastLevel = 0, int currentLevel = 0, bool firstOpen = true, int startLevel = 0, bool open = true, double fillRate = 1.0,
        Action<AdNetworkSettings>? adverts = null)
    {
        if (lastLevel > 0)
        {
            SectionSettings.LastLevel = lastLevel;
        }
        if (currentLevel > 0)
        {
            SectionSettings.CurrentLevel = currentLevel;
        }
        SectionSettings.FirstOpen = firstOpen;
        var ads = QuickSettings();
        ads.rewardedSeconds = 1f;
        ads.interstitialSeconds = 1f;
        ads.autoClose = true;
        ads.fillRate = fillRate;
        adverts?.Invoke(ads);
        AdNetwork.Configure(ads);
        ZVRemoteConfig.SetDefaultVariables += _ => { };
        ZVRemoteConfig.FetchVariables += done => pendingFetch = done;
        MonetizationSetup.AddTo(Scene);
        Main = GameScene.Build(Scene, startLevel, withServices: false);
        Host.Frames(3);
        if (open)
        {
            OpenGate();
            // The start-up cover lifts before a player can do anything.
            Host.RunUntil(() => !Ui.fadeScreen!.SceneObject.ActiveSelf, 1f);
        }
    }

    protected void OpenGate()
    {
        var done = pendingFetch;
        pendingFetch = null;
        done?.Invoke();
        Host.Step();
    }

    /// <summary>Runs past a screen fade (0.5 s to opaque, 0.5 s back) and a button's press.</summary>
    protected void RunFade() => Host.RunSeconds(1.2f);

    /// <summary>The interstitial positions asked for so far, in order.</summary>
    protected List<string> Interstitials() =>
        LogLines.Lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).Where(m => Positions.Contains(m)).ToList();

    protected bool Open(Component screen) => screen.SceneObject.ActiveInHierarchy;

    protected bool ListOpen => List.container!.ActiveInHierarchy;

    /// <summary>Whether the music, once a cross-fade under way has swapped its clip, comes from <paramref name="list"/>.</summary>
    protected bool MusicFrom(List<AudioClip> list)
    {
        Host.RunSeconds(1.1f);
        return Sound.backgroundSound!.clip is { } c && list.Contains(c);
    }

    /// <summary>Taps a UI element the way a player does, then waits for the button's press animation.</summary>
    protected void TapUi(Component element)
    {
        Tap(element.SceneObject.GetComponent<RectTransform>()!);
        Host.RunSeconds(0.15f);
    }

    /// <summary>Watches a rewarded video to its end (or closes it at once).</summary>
    protected void Reward(bool watch)
    {
        Host.Frames(2);
        if (watch)
        {
            Host.RunSeconds(1.2f);
        }
        Network.CloseAd();
        Host.Frames(2);
    }

    /// <summary>Ends the running level as a win or a loss through the game controller, and waits for the popup to be in.</summary>
    protected void Finish(bool won)
    {
        if (won)
        {
            Game.DoWin();
        }
        else
        {
            Game.DoLose();
        }
        Host.RunSeconds(2.1f);
    }
}
