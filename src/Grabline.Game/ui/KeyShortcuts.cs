using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game;

/// <summary>
/// The keyboard's way through the screens: Escape (a phone's back button) does what the open screen's
/// back button does, or closes what can be closed on top of it, and on the home screen asks whether to
/// quit; M switches the music on or off.
/// </summary>
public sealed class KeyShortcuts : Component
{
    public RatePopup? ratePopup;
    public QuitPopup? quitPopup;

    protected override void Update()
    {
        var keys = SceneObject.Scene.Keys;
        if (keys.WentDown(Key.Escape))
        {
            Back();
        }
        if (keys.WentDown(Key.M))
        {
            ToggleMusic();
        }
    }

    /// <summary>The topmost thing that can go back does; a screen change in progress takes no second one.</summary>
    public void Back()
    {
        var network = AdNetwork.Current;
        if (network?.Showing != null)
        {
            // An advert on screen closes only when its own close button could.
            if (network.CloseAd())
            {
                Said("the advert closes", click: false);
            }
            return;
        }
        var ui = UIController.instance;
        if (ui == null || ui.fadeScreen?.SceneObject.ActiveSelf == true)
        {
            return;
        }
        if (quitPopup != null && quitPopup.SceneObject.ActiveInHierarchy)
        {
            Said("the quit question closes: the game goes on");
            quitPopup.OnClose();
        }
        else if (ratePopup != null && ratePopup.SceneObject.ActiveInHierarchy)
        {
            Said("the rate popup closes");
            ratePopup.OnClose();
        }
        else if (ui.winPopup != null && ui.winPopup.SceneObject.ActiveInHierarchy)
        {
            Said("the popup goes to the level list");
            ui.winPopup.OnClickHome(false);
        }
        else if (ui.losePopup != null && ui.losePopup.SceneObject.ActiveInHierarchy)
        {
            Said("the popup goes to the level list");
            ui.losePopup.OnClickHome(false);
        }
        else if (ui.gamePlay != null && ui.gamePlay.SceneObject.ActiveInHierarchy)
        {
            if (ui.currentState == UIController.State.Play)
            {
                Said("the level goes back to the level list");
                ui.gamePlay.OnClickSelectLevel();
            }
        }
        else if (ui.listLevel?.container is { ActiveInHierarchy: true })
        {
            Said("the level list goes back home");
            ui.listLevel.OnClickBackToHome();
        }
        else if (ui.home != null && ui.home.SceneObject.ActiveInHierarchy && ui.home.settingGroupShowing)
        {
            Said("the settings fold away", click: false);
            ui.home.OnSettingButtonClick();
        }
        else if (ui.home != null && ui.home.SceneObject.ActiveInHierarchy && quitPopup != null)
        {
            Said("the home screen asks whether to quit");
            quitPopup.OnOpen();
        }
    }

    /// <summary>Music off fades it out; music on starts the open screen's own music.</summary>
    public void ToggleMusic()
    {
        var sm = SoundManager.instance;
        if (sm == null)
        {
            return;
        }
        sm.MusicEnable = !sm.MusicEnable;
        if (sm.MusicEnable)
        {
            sm.PlayBackgroundSound(ScreenMusic(sm));
        }
        else
        {
            sm.StopMusicSound();
        }
        UIController.instance?.home?.UpdateSwitchIcons();
        Toast.Show(sm.MusicEnable ? "Music on" : "Music off");
    }

    private static List<AudioClip> ScreenMusic(SoundManager sm)
    {
        var ui = UIController.instance;
        if (ui?.listLevel?.container is { ActiveInHierarchy: true })
        {
            return sm.listMusicSelectLevel;
        }
        if (ui?.home != null && ui.home.SceneObject.ActiveInHierarchy)
        {
            return sm.listMusicMainMenu;
        }
        return sm.listMusicGamePlay;
    }

    /// <summary>Logs what the back key did and gives it the button's click, as the button would.</summary>
    private static void Said(string what, bool click = true)
    {
        Log.Info("Escape: " + what);
        if (click)
        {
            var sm = SoundManager.instance;
            sm?.PlayAudioClip(sm.mainButton);
        }
    }
}
