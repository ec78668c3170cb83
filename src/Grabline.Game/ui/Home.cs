/*
 * Runs the title screen: showing and hiding it, its folding settings group, and the ways on to
 * play or to the level list. Both ways on hand a callback to the UI controller's fade, and that
 * callback closes this screen and opens the next. The fold's state lies in settingGroupShowing,
 * isPlaySettingAnim and settingLock, which closing the screen resets together. The music and sound
 * switches live in SoundManager and are stored through SectionSettings; the icons are drawn from
 * SoundManager, so a switch has to turn before its icon is updated.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// The title screen: play continues at the current level, a button opens the level list, and the
/// settings button folds out a group with the music and sound switches and the privacy choice.
/// </summary>
public sealed class Home : Component
{
    public List<Transform> listSettingButton = new();
    public Image? musicImage;
    public Sprite? musicEnableSprite;
    public Sprite? musicDisableSprite;
    public Image? soundImage;
    public Sprite? soundEnableSprite;
    public Sprite? soundDisableSprite;
    [NotAuthored] public bool settingGroupShowing;
    [NotAuthored] public bool isPlaySettingAnim;

    /// <summary>
    /// The pending delay that clears isPlaySettingAnim, kept so that a reset can stop it.
    /// Otherwise, closing 0.2 s into a fold and folding again at once would let the old delay
    /// unlock the new fold after 0.3 s instead of 0.5 s.
    /// </summary>
    private Routine? settingLock;

    protected override void Start()
    {
        UpdateMusicState();
        UpdateSoundState();
        TaskUtil.Delay(this, ShowCrossAds, 0.1f);
    }

    private static void ShowCrossAds() => UIController.instance?.crossAdsHome?.ShowCrossAds();

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        UpdateMusicState();
        UpdateSoundState();
        TaskUtil.Delay(this, ShowCrossAds, 0.25f);
        if (UIController.instance != null)
        {
            // With the state at None, the level bar's click handlers, which test for Play, do
            // nothing.
            UIController.instance.currentState = UIController.State.None;
        }
        var sm = SoundManager.instance;
        sm?.PlayBackgroundSound(sm.listMusicMainMenu);
    }

    public void OnClose()
    {
        UIController.instance?.crossAdsHome?.HideCrossAds();
        ResetZoomSetting();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Puts the group back to folded without an animation, so the next opening starts from a known
    /// state even if the screen closed in mid-fold.
    /// </summary>
    public void ResetZoomSetting()
    {
        settingGroupShowing = false;
        isPlaySettingAnim = false;
        StopRoutine(settingLock);
        settingLock = null;
        foreach (var t in listSettingButton)
        {
            if (t != null)
            {
                // The tween has to go before the scale is set, or a running one would write its
                // own scale over the zero.
                Tweens.Kill(t);
                t.LocalScale = Vector3.Zero;
            }
        }
    }

    public void OnClickBtnPlay()
    {
        UIController.instance?.StartFadeScreen(() =>
        {
            OnClose();
            UIController.instance?.gamePlay?.OnOpen();
            var gc = GameController.instance;
            gc?.LoadLevel(gc.currentLevelID);
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicGamePlay);
        });
    }

    public void OnClickSelectLevel()
    {
        var ui = UIController.instance;
        ui?.StartFadeScreen(() =>
        {
            ui.hintObj?.SetActive(true);
            GameController.instance?.DestroyLevel();
            UIController.InterstitialPastLevel3(InterstitialPosition.BackButtonClick);
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicSelectLevel);
            OnClose();
            ui.listLevel?.OnOpen(false);
        });
    }

    public void OnSettingButtonClick()
    {
        if (isPlaySettingAnim)
        {
            return;
        }
        if (settingGroupShowing)
        {
            ZoomInSetting();
        }
        else
        {
            ZoomOutSetting();
        }
    }

    private void ZoomInSetting() => Fold(false, "In");

    private void ZoomOutSetting() => Fold(true, "Out");

    private void Fold(bool showing, string animation)
    {
        // Turned at the start of the fold, so it tells where the group is heading, not where it
        // is.
        settingGroupShowing = showing;
        isPlaySettingAnim = true;
        foreach (var t in listSettingButton)
        {
            if (t != null)
            {
                TweenAnimation.RestartById(t.SceneObject, animation);
            }
        }
        // The lock lasts a fixed 0.5 s and does not ask the animations whether they are done, so
        // one that runs longer can be restarted midway by a click.
        settingLock = TaskUtil.Delay(this, () => isPlaySettingAnim = false, 0.5f);
    }

    /// <summary>The consent panel again, to change the answer given about adverts and data.</summary>
    public void OnPrivacyButtonClick() => Sdk.Consent.GPDRpanelManager.instance?.ShowChoice();

    public void OnMusicButtonClick()
    {
        var sm = SoundManager.instance;
        if (sm == null)
        {
            return;
        }
        sm.musicEnable = !sm.musicEnable;
        SectionSettings.MusicEnable = sm.musicEnable;
        UpdateMusicState();
        sm.UpdateMusicBG();
    }

    public void OnSoundButtonClick()
    {
        var sm = SoundManager.instance;
        if (sm == null)
        {
            return;
        }
        sm.soundEnable = !sm.soundEnable;
        SectionSettings.SoundEnable = sm.soundEnable;
        UpdateSoundState();
    }

    /// <summary>Both switch icons follow the sound manager's switches (also after a keyboard shortcut).</summary>
    public void UpdateSwitchIcons()
    {
        UpdateMusicState();
        UpdateSoundState();
    }

    private void UpdateMusicState()
    {
        if (musicImage != null)
        {
            // With no sound manager the test becomes null != false, which is true, so the icon
            // shows music as on.
            musicImage.sprite = SoundManager.instance?.musicEnable != false ? musicEnableSprite : musicDisableSprite;
        }
    }

    private void UpdateSoundState()
    {
        if (soundImage != null)
        {
            soundImage.sprite = SoundManager.instance?.soundEnable != false ? soundEnableSprite : soundDisableSprite;
        }
    }
}
