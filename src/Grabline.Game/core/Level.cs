/*
 * Presents a win in two timed steps: a tick with its sound, then a second later the swap from the
 * before group to the after group, with the callback a further second on. ShowPose2 makes the same
 * swap at once, with no sound, tick or callback. An empty reference only skips its own step.
 */
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// A simpler level root for levels built from interface canvas groups; its operations are wired to
/// controls in a template (the game controller never looks it up).
/// </summary>
public sealed class Level : Component
{
    public SceneObject? hint;
    public SceneObject? tick;
    public CanvasGroup? canvasGroupBefore;
    public CanvasGroup? canvasGroupAfter;
    public CanvasGroup? canvasGroupWinObj;
    public LevelSound? levelSound;

    protected override void Awake()
    {
        // Replaces whatever the template put in the field with the result of this lookup.
        levelSound = SceneObject.GetComponentInChildren<LevelSound>();
    }

    public void UseHint() => hint?.SetActive(true);

    public void HideHint() => hint?.SetActive(false);

    public void Win(Callback? callback)
    {
        tick?.SetActive(true);
        var sm = SoundManager.instance;
        sm?.PlayAudioClip(sm.trueSound);
        if (canvasGroupWinObj != null)
        {
            Tweens.Alpha(canvasGroupWinObj, 1f, 0.1f);
        }
        TaskUtil.Delay(this, () =>
        {
            levelSound?.PlayWinSound();
            if (canvasGroupBefore != null)
            {
                canvasGroupBefore.alpha = 0f;
                canvasGroupBefore.SceneObject.SetActive(false);
            }
            // The object is activated as well as made opaque, since alpha alone would not show an
            // inactive one.
            if (canvasGroupAfter != null)
            {
                canvasGroupAfter.SceneObject.SetActive(true);
                canvasGroupAfter.alpha = 1f;
            }
            tick?.SetActive(false);
            // This delay starts inside the first, so the callback comes about 2 seconds after Win
            // was called.
            TaskUtil.Delay(this, () => callback?.Invoke(), 1f);
        }, 1f);
    }

    public void ShowPose2()
    {
        canvasGroupAfter?.SceneObject.SetActive(true);
        if (canvasGroupBefore != null)
        {
            canvasGroupBefore.alpha = 0f;
            canvasGroupBefore.SceneObject.SetActive(false);
        }
        if (canvasGroupAfter != null)
        {
            canvasGroupAfter.alpha = 1f;
        }
    }
}
