/*
 * Plays out a level's result on screen and carries the flags and objects that the hand and traps
 * share with it. Win and Lose both go through Chay, which swaps objects, starts one-shot skeleton
 * animations and fades sprites and skeletons, and both then run the caller's callback one second
 * later. Which loss is shown depends on modelClose and whyLost, so both have to be set before Lose
 * is called. The delays and skeleton fades are routines hosted on this component, so they stop if
 * its object is deactivated or destroyed.
 */
using System.Collections;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The root of every level: its authored win and loss presentation, the level-wide flags the hand and the
/// traps read, its hint line, and what changes when the level is skipped.
/// </summary>
public sealed class LevelContent : Component, IValidatable
{
    private const float FadeTime = 0.3f;

    /// <summary>
    /// While true, DragHand skips its whole update and Thua returns at once, so a decided level
    /// takes no second loss from the hand. Win sets it here; for a loss the hand sets it before the
    /// loss is presented.
    /// </summary>
    [NotAuthored] public bool BlockLv;
    public SceneObject?[] ObjectDelete = [];
    public SceneObject?[] offWin = [];
    public SceneObject?[] offClose = [];
    public SceneObject?[] ObjectShowWin = [];
    public SceneObject?[] ObjectShowClose = [];
    public SpriteRenderer?[] ShowWin = [];
    public SpriteRenderer?[] ShowOver = [];
    public SpriteRenderer?[] off = [];
    public SkeletonAnimation? nv1;
    public SkeletonAnimation? nv2;
    public SkeletonAnimation? nv3;
    public string nameAnim1win = "";
    public string nameAnim2win = "";
    public string nameAnim1Close = "";
    public string nameAnim2Close = "";
    public string nameAnim1Close2 = "";
    public string nameAnim2Close2 = "";
    public string nameAnim3win = "";
    public string nameAnim3Close = "";
    public SkeletonAnimation?[] skeShowWin = [];
    public SkeletonAnimation?[] skeShowOver = [];
    public SkeletonAnimation?[] skeOffWin = [];
    public SkeletonAnimation?[] skeOffClose = [];
    [Required] public handHint? ObjHint;
    public SceneObject? Tutorial;
    [Required] public SceneObject? stt;
    public SpriteRenderer? endingWin;
    public SceneObject?[] ShowPosClose2 = [];
    public SceneObject?[] OffPosClose2 = [];
    public SceneObject[] objectShowSkip = [];
    public SceneObject[] objectOffSkip = [];
    /// <summary>
    /// Picks the second loss presentation and fail sound. DragHand sets it when the trap it
    /// touches, or its arm crosses, is tagged Player2.
    /// </summary>
    [NotAuthored] public bool modelClose;
    [NotAuthored] public LevelSound? levelSound;

    /// <summary>What the loss points at (a wish's missing pieces): kept in sight when the loss fades the wish.</summary>
    [NotAuthored] public readonly List<SpriteRenderer> whyLost = new();

    /// <summary>
    /// Keeps <paramref name="shown"/> and the wish they belong to in sight through the loss presentation
    /// (the wish would fade away), without the loss mark over it.
    /// </summary>
    public void ShowWhyLost(IEnumerable<SpriteRenderer> shown)
    {
        // Entries add up over calls, and an empty sequence changes nothing, so the loss then fades
        // the wish as usual.
        whyLost.AddRange(shown);
    }

    private bool KeepsWish => whyLost.Count > 0;

    /// <summary>
    /// Counts sprites below stt and also those sharing its parent, so pieces authored beside the
    /// wish object are kept as well. The stt object itself passes by the second test.
    /// </summary>
    private bool InWish(SpriteRenderer? s) =>
        s != null && stt != null && (s.Transform.IsChildOf(stt.Transform) || s.Transform.Parent == stt.Transform.Parent);

    protected override void Awake()
    {
        levelSound = SceneObject.GetComponentInChildren<LevelSound>();
        if (ObjHint != null)
        {
            // Moves the hint line to world depth 0, keeping its x and y, whatever depth it was
            // authored at.
            var p = ObjHint.Transform.Position;
            ObjHint.Transform.Position = new Vector3(p.X, p.Y, 0f);
        }
    }

    protected override void Start()
    {
        foreach (var nv in new[] { nv1, nv2, nv3 })
        {
            if (nv != null)
            {
                nv.loop = false;
            }
        }
        foreach (var ske in skeShowWin.Concat(skeShowOver))
        {
            if (ske == null)
            {
                continue;
            }
            ske.loop = false;
            // Outcome skeletons are active but fully transparent from the start, so FadeSkeleton
            // only has to raise their alpha and never activates them.
            ske.SceneObject.SetActive(true);
            ske.Alpha = 0f;
        }
    }

    /// <summary>A skip runs in a rewarded video's callback, where an empty entry would end it half done.</summary>
    public void Validate(ValidationContext context)
    {
        // OnSkipLevel uses the entries of these two lists without a null check, unlike the
        // optional entries Chay shows and hides.
        if (objectShowSkip.Any(o => o == null))
        {
            context.Error("objectShowSkip", "has an empty entry");
        }
        if (objectOffSkip.Any(o => o == null))
        {
            context.Error("objectOffSkip", "has an empty entry");
        }
    }

    public void Win(Callback? callback)
    {
        BlockLv = true;
        stt?.SetActive(false);
        Hint(false);
        Chay(true);
        levelSound?.PlayWinSound();
        // The callback comes at 1 s, before Chay reveals endingWin at 1.8 s. If the callback
        // deactivates or destroys this level, that picture never appears.
        TaskUtil.Delay(this, () => callback?.Invoke(), 1f);
    }

    /// <summary>
    /// Unlike Win, this neither blocks the level nor hides the hint; DragHand.Thua does both before
    /// it asks for the loss.
    /// </summary>
    public void Lose(Callback? callback)
    {
        Chay(false);
        if (levelSound != null)
        {
            if (modelClose)
            {
                levelSound.PlayFailSound2();
            }
            else
            {
                levelSound.PlayFailSound();
            }
        }
        TaskUtil.Delay(this, () => callback?.Invoke(), 1f);
    }

    public void Hint(bool data)
    {
        // The tutorial is hidden for either value, so turning the hint on also replaces the
        // tutorial.
        Tutorial?.SetActive(false);
        ObjHint?.SceneObject.SetActive(data);
    }

    public void OnSkipLevel()
    {
        foreach (var o in objectShowSkip)
        {
            o.SetActive(true);
        }
        foreach (var o in objectOffSkip)
        {
            o.SetActive(false);
        }
    }

    /// <summary>Runs the outcome presentation: <paramref name="model"/> true is a win, false a loss.</summary>
    public void Chay(bool model)
    {
        foreach (var o in ObjectDelete)
        {
            SceneObject.Destroy(o);
        }
        foreach (var s in off)
        {
            // A win fades every sprite listed. A loss spares those in the wish once whyLost has an
            // entry, so the missing pieces stay readable, while sprites elsewhere still fade.
            if (model || !KeepsWish || !InWish(s))
            {
                Fade(s, 0f);
            }
        }

        if (model)
        {
            foreach (var o in offWin)
            {
                SceneObject.Destroy(o);
            }
            foreach (var o in ObjectShowWin)
            {
                o?.SetActive(true);
            }
            Play(nv1, nameAnim1win);
            Play(nv2, nameAnim2win);
            Play(nv3, nameAnim3win);
            foreach (var s in ShowWin)
            {
                Fade(s, 1f);
            }
            foreach (var s in skeShowWin)
            {
                FadeSkeleton(s, true);
            }
            foreach (var s in skeOffWin)
            {
                FadeSkeleton(s, false);
            }
            TaskUtil.Delay(this, () =>
            {
                if (endingWin != null)
                {
                    endingWin.SceneObject.SetActive(true);
                    Fade(endingWin, 1f);
                }
            }, 1.8f);
        }
        else if (modelClose)
        {
            // This variant moves only nv1 and nv2 and swaps objects; the ShowOver marks, skeleton
            // fades and offClose removal belong to the ordinary loss below. The ObjectDelete and
            // off steps above have already run for both.
            Play(nv1, nameAnim1Close2);
            Play(nv2, nameAnim2Close2);
            foreach (var o in ShowPosClose2)
            {
                o?.SetActive(true);
            }
            foreach (var o in OffPosClose2)
            {
                o?.SetActive(false);
            }
        }
        else
        {
            Play(nv1, nameAnim1Close);
            Play(nv2, nameAnim2Close);
            Play(nv3, nameAnim3Close);
            foreach (var s in ShowOver)
            {
                // The wish's missing pieces say what went wrong: no cross over them.
                if (!KeepsWish || !InWish(s))
                {
                    Fade(s, 1f);
                }
            }
            foreach (var s in skeShowOver)
            {
                FadeSkeleton(s, true);
            }
            foreach (var s in skeOffClose)
            {
                FadeSkeleton(s, false);
            }
            foreach (var o in ObjectShowClose)
            {
                o?.SetActive(true);
            }
            foreach (var o in offClose)
            {
                SceneObject.Destroy(o);
            }
        }
    }

    private static void Play(SkeletonAnimation? nv, string name)
    {
        if (nv != null && name != "")
        {
            // Track 0 is used for each outcome, so the new animation takes over from the one
            // playing there, and false makes it run once.
            nv.AnimationState.SetAnimation(0, name, false);
        }
    }

    private static void Fade(SpriteRenderer? s, float alpha)
    {
        if (s != null)
        {
            Tweens.Alpha(s, alpha, FadeTime);
        }
    }

    private void FadeSkeleton(SkeletonAnimation? ske, bool fadeIn)
    {
        if (ske != null)
        {
            StartRoutine(chaychay(ske, FadeTime, fadeIn));
        }
    }

    /// <summary>Fades a skeleton's colour alpha in or out over <paramref name="time"/>, stepping once per frame.</summary>
    private IEnumerator chaychay(SkeletonAnimation ske, float time, bool model)
    {
        if (model)
        {
            // A skeleton already at full alpha is left alone, because the first step below would
            // drop it to 0 and make it blink.
            if (ske.Alpha == 1f)
            {
                yield break;
            }
            var count = 0f;
            while (true)
            {
                if (count < time)
                {
                    // With a time of 0.3 s and frames of 0.15 s the alpha goes 0, 0.5, then 1. A
                    // time of 0 fails the test above at once, so nothing is divided by zero and
                    // the alpha is set straight to 1.
                    ske.Alpha = count / time;
                    yield return null;
                    count += Time.DeltaTime;
                }
                else
                {
                    ske.Alpha = 1f;
                    yield break;
                }
            }
        }
        // Counts down from 1 without reading the skeleton's current alpha.
        var a = 1f;
        while (true)
        {
            if (a > 0f)
            {
                ske.Alpha = a;
                yield return null;
                // Here a is a fraction, not seconds, hence the division: 0.15 s of a 0.3 s fade
                // takes off 0.5. A step may pass below 0, so the end value is set exactly in the
                // other branch.
                a -= Time.DeltaTime / time;
            }
            else
            {
                ske.Alpha = 0f;
                yield break;
            }
        }
    }
}
