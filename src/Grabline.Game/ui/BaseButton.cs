using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// A button's press: a click sound and a short swell of the button, after which the click's actions
/// (<see cref="completedAnimCallback"/>, where the object's button bindings go) run. Clicks during the
/// press are ignored.
/// </summary>
public sealed class BaseButton : Component, IDeferredClick
{
    [NotAuthored] public readonly UiEvent completedAnimCallback = new();

    /// <summary>Size of the pressed button, in percent of its size before the press (10 to 200).</summary>
    public float percentScale = 110f;
    [NotAuthored] public bool isAnimRun;
    public bool isSound = true;

    public UiEvent AfterClick => completedAnimCallback;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(ButtonClick);
    }

    // A screen closed mid-press (its tweens killed) must not leave the button thinking a press still runs.
    protected override void OnDisable() => isAnimRun = false;

    public void ButtonClick()
    {
        if (isAnimRun)
        {
            return;
        }
        if (isSound)
        {
            var sm = SoundManager.instance;
            sm?.PlayAudioClip(sm.mainButton);
        }
        isAnimRun = true;
        // A press during the button's own entrance (a popup's buttons swell in) finishes it first, so
        // the press returns the button to its full size rather than to a size half way in.
        Tweens.Kill(Transform, complete: true);
        var s = Transform.LocalScale;
        var p = Math.Clamp(percentScale, 10f, 200f) / 100f;
        Tweens.Scale(Transform, new Vector3(s.X * p, s.Y * p, 0f), 0.05f).SetEase(Ease.Linear).OnComplete(() =>
            Tweens.Scale(Transform, s, 0.05f).SetEase(Ease.Linear).OnComplete(() =>
            {
                isAnimRun = false;
                completedAnimCallback.Invoke();
            }));
    }
}
