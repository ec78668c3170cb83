using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>The bar over a running level: the level's name and its back, skip and hint buttons.</summary>
public sealed class GamePlay : Component
{
    public Text? levelName;
    public Button? btnBack;
    public Button? btnSkip;
    public Button? btnHint;

    /// <summary>Shown over the empty play area when a level could not be loaded.</summary>
    public Text? loadFailure;

    /// <summary>
    /// Shows <paramref name="message"/> in the bar's message, or hides it (null). While it shows, skip
    /// costs no video, so the skip button's video badge hides too.
    /// </summary>
    public void ShowLoadFailure(string? message)
    {
        btnSkip?.Transform.Find("Video")?.SceneObject.SetActive(message == null);
        if (loadFailure == null)
        {
            return;
        }
        loadFailure.text = message ?? "";
        loadFailure.SceneObject.SetActive(message != null);
    }

    public void SetLevelLabel(string label)
    {
        if (levelName != null)
        {
            levelName.text = label;
        }
    }

    public void EnableButtons()
    {
        foreach (var b in new[] { btnBack, btnSkip, btnHint })
        {
            if (b != null)
            {
                b.Enabled = true;
            }
        }
    }

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        if (UIController.instance != null)
        {
            UIController.instance.currentState = UIController.State.Play;
        }
    }

    public void OnClose()
    {
        SceneObject.SetActive(false);
        if (UIController.instance != null)
        {
            UIController.instance.currentState = UIController.State.None;
        }
    }

    private static bool Playing => UIController.instance?.currentState == UIController.State.Play;

    /// <summary>The level on screen, while it is played and its outcome is not decided yet.</summary>
    private static LevelContent? LevelInPlay =>
        Playing && GameController.instance?.currentLevel is { BlockLv: false } level && !level.IsDestroyed ? level : null;

    /// <summary>
    /// A reward asked for on <paramref name="level"/> arrives: it may act only if that level is still the
    /// one on screen and still undecided (not won, lost or left while the video played).
    /// </summary>
    private static bool StillPlaying(LevelContent level, string reward)
    {
        if (LevelInPlay == level)
        {
            return true;
        }
        Log.Info(reward + ": the level ended while the video played; the reward does nothing");
        return false;
    }

    /// <summary>Back: leaves the level for the level list, centred on the level just left.</summary>
    public void OnClickSelectLevel()
    {
        if (!Playing)
        {
            return;
        }
        GameController.instance?.currentLevel?.Hint(false);
        var ui = UIController.instance!;
        ui.StartFadeScreen(() =>
        {
            ui.hintObj?.SetActive(true);
            GameController.instance?.DestroyLevel();
            UIController.InterstitialPastLevel3(InterstitialPosition.BackButtonClick);
            OnClose();
            var sm = SoundManager.instance;
            sm?.PlayBackgroundSound(sm.listMusicSelectLevel);
            ui.listLevel?.OnOpen(false);
        });
    }

    /// <summary>Skip: after a rewarded video, the level counts as won and shows its skipped look.</summary>
    public void OnClickSkipLevel()
    {
        if (!Playing)
        {
            return;
        }
        var controller = GameController.instance;
        if (controller is { LevelFailedToLoad: true })
        {
            // The level is ours to mend, not the player's: skipping it costs no video.
            controller.DoWin(skipped: true);
            return;
        }
        // A level already decided (the prize home, a trap touched) is not sold a video.
        var level = LevelInPlay;
        if (level == null)
        {
            return;
        }
        Bridge.instance?.ShowReward(() =>
        {
            if (!StillPlaying(level, "Skip"))
            {
                return;
            }
            GameController.instance!.DoWin(skipped: true);
            level.OnSkipLevel();
        });
    }

    /// <summary>Hint: after a rewarded video, the level shows its hint line.</summary>
    public void OnClickWatchHintVideo()
    {
        var level = LevelInPlay;
        if (level == null)
        {
            return;
        }
        Bridge.instance?.ShowReward(() =>
        {
            if (!StillPlaying(level, "Hint"))
            {
                return;
            }
            UIController.instance?.hintObj?.SetActive(false);
            level.Hint(true);
            var sm = SoundManager.instance;
            sm?.PlayAudioClip(sm.hintButton);
        });
    }

    /// <summary>Replay: starts the running level again from the beginning.</summary>
    public void OnClickReplay()
    {
        if (Playing)
        {
            GameController.instance?.RePlayOnLose();
        }
    }
}
