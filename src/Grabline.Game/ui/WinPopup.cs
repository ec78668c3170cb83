using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Follows a won level: records progress, shows a random title, shrinks the finished level into its
/// frame with a celebration, and offers a replay, the level list or the next level.
/// </summary>
public sealed class WinPopup : Component
{
    /// <summary>Scale of the finished level's view in a popup whose frame does not fit itself to the level.</summary>
    public const float LevelViewScale = 0.625f;

    public CanvasGroup? container;
    public SceneObject? levelPlay;
    public Transform? rootShowLevel;
    public Text? tittleText;
    public Button? buttonNext;
    public List<Transform> listButton = new();
    public List<ParticleBurst> fxWin = new();

    [NotAuthored]
    public string[] tittleRandoms = { "Awesome!", "Well done!", "Brilliant!", "Great grab!", "Nailed it!", "Goal!" };

    /// <summary>Titles after a skip: nothing was grabbed, so none of them praises a grab.</summary>
    [NotAuthored]
    public string[] skipTittleRandoms = { "Skipped!", "On you go!", "Next one up!", "Onwards!", "Fresh start!", "Moving on!" };

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        var sm = SoundManager.instance;
        sm?.PlayRandomAudioClip(sm.listDialogWin);
        DisplayButtons(listButton);
        AdvanceProgress();
        HoldNextButton(this, buttonNext);
        ShowRandomTitle(tittleText, GameController.instance?.LastWinSkipped == true ? skipTittleRandoms : tittleRandoms);
        if (container != null)
        {
            Tweens.Alpha(container, 1f, 0.5f);
        }
        ShrinkLevelView(levelPlay, rootShowLevel, () =>
        {
            foreach (var fx in fxWin)
            {
                fx?.SceneObject.SetActive(true);
            }
        });
        CheckRateSoon();
        TaskUtil.Delay(this, () => UIController.instance?.crossAdsWinPopup?.ShowCrossAds(), 0.25f);
    }

    /// <summary>The rate offer is checked on the rate controller, so it runs even if the popup closes first.</summary>
    internal static void CheckRateSoon()
    {
        if (RateController.instance is { } rate)
        {
            TaskUtil.Delay(rate, rate.CheckRateStatus, 0.25f);
        }
    }

    public void OnClose()
    {
        foreach (var fx in fxWin)
        {
            fx?.SceneObject.SetActive(false);
        }
        UIController.instance?.crossAdsWinPopup?.HideCrossAds();
        if (container != null)
        {
            container.alpha = 0f;
        }
        HideButtons(listButton);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The progress update after a win (or a paid skip from the lose popup): unlock the next level, make
    /// it current, and refresh the two list items whose looks change.
    /// </summary>
    public static void AdvanceProgress()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            return;
        }
        if (gc.currentLevelID == SectionSettings.TotalLevel && !gc.playBeforeLastLevel)
        {
            SectionSettings.LastLevelWon = true;
        }
        if (gc.currentLevelID == SectionSettings.LastLevel)
        {
            SectionSettings.LastLevel = Math.Clamp(SectionSettings.LastLevel + 1, 0, SectionSettings.TotalLevel);
        }
        gc.currentLevelID = Math.Clamp(gc.currentLevelID + 1, 0, SectionSettings.TotalLevel);
        SectionSettings.CurrentLevel = gc.currentLevelID;
        var list = UIController.instance?.listLevel;
        if (list != null)
        {
            var last = SectionSettings.LastLevel;
            list.UpdateCurrentLevel(last);
            list.UpdateCurrentLevel(Math.Clamp(last - 1, 0, last));
        }
    }

    public void OnClickReplayLevel() => ReplayBehindFade(OnClose, gc => gc.RePlayOnWin());

    /// <summary>Replay from a popup: behind the fade, close it, reload the level, ask for an interstitial and open the bar.</summary>
    internal static void ReplayBehindFade(Action close, Action<GameController> replay)
    {
        var ui = UIController.instance;
        if (ui == null)
        {
            return;
        }
        ui.StartFadeScreen(() =>
        {
            close();
            if (GameController.instance is { } gc)
            {
                replay(gc);
            }
            UIController.InterstitialPastLevel3(InterstitialPosition.NextButtonClick);
            ui.gamePlay?.OnOpen();
        });
    }

    public void OnClickHome(bool chek) => GoToLevelList(this, OnClose);

    public void OnClickNextLevel()
    {
        UIController.instance?.StartFadeScreen(() =>
        {
            OnClose();
            FixNext();
        });
    }

    /// <summary>Moves on after the progress update: the next level, or the level list from level 1 after the last one.</summary>
    internal static void FixNext()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            return;
        }
        var ui = UIController.instance;
        if (gc.currentLevelID != SectionSettings.TotalLevel || gc.playBeforeLastLevel)
        {
            gc.NextLevel();
            UIController.InterstitialPastLevel3(InterstitialPosition.NextButtonClick);
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicGamePlay);
            ui?.gamePlay?.OnOpen();
        }
        else
        {
            gc.currentLevelID = 1;
            gc.DestroyLevel();
            SectionSettings.CurrentLevel = 1;
            ui?.listLevel?.OnOpen(true);
        }
    }

    /// <summary>The level-list button of both popups.</summary>
    internal static void GoToLevelList(Component popup, Action close)
    {
        UIController.instance?.StartFadeScreen(() =>
        {
            GameController.instance?.DestroyLevel();
            UIController.InterstitialPastLevel3(InterstitialPosition.BackToMainMenu);
            close();
            UIController.instance?.listLevel?.OnOpen(false);
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicSelectLevel);
        });
    }

    internal static void DisplayButtons(List<Transform> buttons)
    {
        foreach (var b in buttons)
        {
            if (b != null)
            {
                TweenAnimation.RestartById(b.SceneObject, "Display");
            }
        }
    }

    internal static void HideButtons(List<Transform> buttons)
    {
        foreach (var b in buttons)
        {
            if (b != null)
            {
                Tweens.Kill(b);
                b.LocalScale = Vector3.Zero;
            }
        }
    }

    /// <summary>The next button ignores clicks for its first second, so a tap meant for the level does not skip on.</summary>
    internal static void HoldNextButton(Component popup, Button? next)
    {
        if (next == null)
        {
            return;
        }
        next.Enabled = false;
        TaskUtil.Delay(popup, () => next.Enabled = true, 1f);
    }

    internal static void ShowRandomTitle(Text? title, string[] titles)
    {
        if (title != null && titles.Length > 0)
        {
            title.text = titles[GameRandom.Range(0, titles.Length)];
        }
    }

    /// <summary>Moves the finished level's view (the first child of <paramref name="levelPlay"/>) into the popup's frame and shrinks it.</summary>
    /// <summary>Size of the won level's trophy in the popup's frame, against its size over the level.</summary>
    public const float TrophyCornerScale = 0.6f;

    /// <summary>
    /// The won level's trophy moves from the middle of the level into the top right corner of its play
    /// area (where the backdrop's sun is), so it covers nothing of the level in the frame.
    /// </summary>
    private static void TrophyToCorner(LevelContent? content, PlayArea.Bounds area)
    {
        var trophy = content?.endingWin?.Transform;
        if (content == null || trophy == null || trophy.SceneObject.IsDestroyed)
        {
            return;
        }
        var inset = (content.endingWin!.DrawSize.Y * TrophyCornerScale * 0.5f) + 0.15f;
        var corner = content.Transform.TransformPoint(new Vector3(area.Max.X - inset, area.Max.Y - inset, 0f));
        var local = trophy.Parent != null ? trophy.Parent.InverseTransformPoint(corner) : corner;
        Tweens.LocalMove(trophy, local with { Z = trophy.LocalPosition.Z }, 0.5f);
        Tweens.Scale(trophy, trophy.LocalScale * TrophyCornerScale, 0.5f);
    }

    internal static void ShrinkLevelView(SceneObject? levelPlay, Transform? frame, Action? arrived)
    {
        if (levelPlay == null || frame == null)
        {
            return;
        }
        Transform? view = null;
        foreach (var child in levelPlay.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                view = child;
                break;
            }
        }
        if (view == null)
        {
            return;
        }
        // The level's play area fills the frame, whatever the window's shape; from then on it stays there.
        var content = view.SceneObject.GetComponent<LevelContent>();
        var area = PlayArea.LocalBoundsOf(content);
        TrophyToCorner(content, area);
        var fitter = frame.SceneObject.GetComponent<LevelViewFrame>();
        var (to, scale) = fitter != null
            ? fitter.Placement(area, view.Position.Z)
            : (new Vector3(frame.Position2D, view.Position.Z), LevelViewScale);
        Tweens.Move(view, to, 0.5f);
        var shrink = Tweens.Scale(view, scale, 0.5f);
        shrink.OnComplete(() =>
        {
            fitter?.Park(view, area);
            arrived?.Invoke();
        });
    }
}
