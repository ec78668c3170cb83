using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Follows a lost level: shows a random title and the oops figure (it pops in, then goes on crying), shrinks the level into its frame, and
/// offers a replay, the level list, or the next level after a rewarded video.
/// </summary>
public sealed class LosePopup : Component
{
    public CanvasGroup? container;
    public SceneObject? levelPlay;
    public Transform? rootShowLevel;
    public Text? tittleText;
    public Button? buttonNext;
    public List<Transform> listButton = new();
    public SkeletonAnimation? oopsSkeleton;

    /// <summary>What the oops figure goes on doing, looping, once it has popped in.</summary>
    public string oopsLoop = "cry";

    [NotAuthored]
    public string[] tittleRandoms = { "Oops!", "So close!", "Try again!", "Ouch!", "Not quite!", "Almost!" };

    private SkeletonAnimation? oopsHooked;

    private void OnOopsComplete(TrackEntry entry)
    {
        if (entry.Name == "in" && oopsLoop != "")
        {
            oopsSkeleton?.AnimationState.SetAnimation(0, oopsLoop, true);
        }
    }

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        var sm = SoundManager.instance;
        sm?.PlayRandomAudioClip(sm.listDialogLose);
        WinPopup.DisplayButtons(listButton);
        WinPopup.HoldNextButton(this, buttonNext);
        WinPopup.ShowRandomTitle(tittleText, tittleRandoms);
        if (oopsSkeleton != null)
        {
            if (oopsHooked != oopsSkeleton)
            {
                oopsSkeleton.AnimationState.Complete += OnOopsComplete;
                oopsHooked = oopsSkeleton;
            }
            oopsSkeleton.Alpha = 0f; // unseen until it pops in
        }
        if (container != null)
        {
            Tweens.Alpha(container, 1f, 0.5f).OnComplete(() =>
            {
                if (oopsSkeleton != null)
                {
                    oopsSkeleton.Alpha = 1f;
                    oopsSkeleton.AnimationState.SetAnimation(0, "in", false);
                }
            });
        }
        WinPopup.ShrinkLevelView(levelPlay, rootShowLevel, null);
        WinPopup.CheckRateSoon();
        TaskUtil.Delay(this, () => UIController.instance?.crossAdsLosePopup?.ShowCrossAds(), 0.25f);
    }

    public void OnClose()
    {
        UIController.instance?.crossAdsLosePopup?.HideCrossAds();
        if (container != null)
        {
            container.alpha = 0f;
        }
        WinPopup.HideButtons(listButton);
        oopsSkeleton?.AnimationState.SetAnimation(0, "out", false);
        SceneObject.SetActive(false);
    }

    public void OnClickReplayLevel() => WinPopup.ReplayBehindFade(OnClose, gc => gc.RePlayOnLose());

    public void OnClickHome(bool chek) => WinPopup.GoToLevelList(this, OnClose);

    /// <summary>
    /// Next costs a rewarded video; once it is earned, progress moves on exactly as after a win, but only
    /// if the popup still stands over the level it was pressed for (not left, nor replayed, meanwhile).
    /// </summary>
    public void OnClickNextLevel()
    {
        var gc = GameController.instance;
        if (!SceneObject.ActiveInHierarchy || gc == null)
        {
            return;
        }
        var lost = gc.currentLevelID;
        var view = gc.currentLevelPrefab;
        Bridge.instance?.ShowReward(() =>
        {
            if (!SceneObject.ActiveInHierarchy || gc.IsDestroyed || gc.currentLevelID != lost || gc.currentLevelPrefab != view)
            {
                Log.Info("Next: the lost level was left while the video played; the reward does nothing");
                return;
            }
            WinPopup.AdvanceProgress();
            UIController.instance?.StartFadeScreen(() =>
            {
                OnClose();
                WinPopup.FixNext();
            });
        });
    }
}
