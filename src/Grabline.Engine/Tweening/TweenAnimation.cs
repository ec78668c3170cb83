using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// A tween written in content: screens and levels author their "In", "Out" and "Display" animations
/// and the code restarts them by id. Plays on its first frame unless <see cref="autoPlay"/> is off;
/// a restart replays it from the start value it took the first time it played.
/// </summary>
public sealed class TweenAnimation : Component, IValidatable
{
    public string id = "";
    public TweenAnimationKind kind;

    /// <summary>The end position or scale.</summary>
    public Vector3 endValue;

    /// <summary>The end rotation in degrees (<see cref="TweenAnimationKind.Rotate"/>) or alpha (<see cref="TweenAnimationKind.Fade"/>).</summary>
    public float endFloat;

    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;

    /// <summary>How many times it plays; -1 repeats forever.</summary>
    public int loops = 1;
    public LoopType loopType;

    /// <summary>The end value is an offset from the start value.</summary>
    public bool isRelative;

    /// <summary>Plays from the end value to the value the object has.</summary>
    public bool isFrom;

    public bool autoPlay = true;

    private Tween? tween;

    /// <summary>The running tween, once the animation has played.</summary>
    public Tween? Tween => tween;

    protected override void Start()
    {
        if (autoPlay && tween == null)
        {
            Play();
        }
    }

    /// <summary>Plays the animation: the first time it takes its start value; later only if it is not playing.</summary>
    public void Play()
    {
        if (tween == null)
        {
            tween = Create();
            return;
        }
        if (!tween.IsActive)
        {
            tween.Restart();
        }
    }

    /// <summary>Plays the animation again from its start value.</summary>
    public void Restart()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (tween == null)
        {
            tween = Create();
            return;
        }
        tween.Restart();
    }

    /// <summary>Restarts every animation on <paramref name="obj"/> with this id; returns how many.</summary>
    public static int RestartById(SceneObject? obj, string id)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return 0;
        }
        var count = 0;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is TweenAnimation a && !a.IsDestroyed && a.id == id)
            {
                a.Restart();
                count++;
            }
        }
        return count;
    }

    /// <summary>Restarts the animations with this id on this animation's object.</summary>
    public int RestartById(string animationId) => RestartById(SceneObject, animationId);

    protected override void OnDestroy() => tween?.Kill();

    private Tween? Create()
    {
        Tween t;
        switch (kind)
        {
            case TweenAnimationKind.Move:
                t = Tweens.Move(Transform, endValue, duration);
                break;
            case TweenAnimationKind.LocalMove:
                t = Tweens.LocalMove(Transform, endValue, duration);
                break;
            case TweenAnimationKind.Rotate:
                t = Tweens.LocalRotate(Transform, new Vector3(0, 0, endFloat), duration);
                break;
            case TweenAnimationKind.Scale:
                t = Tweens.Scale(Transform, endValue, duration);
                break;
            case TweenAnimationKind.Fade:
                var holder = SceneObject.GetComponent<IColorHolder>();
                if (holder == null)
                {
                    Log.Warning($"TweenAnimation \"{id}\" on \"{Name}\" fades, but the object has nothing with a colour");
                    return null;
                }
                t = Tweens.Alpha(holder, endFloat, duration);
                break;
            default:
                return null;
        }
        var times = loops;
        if (times < 0 && !(duration > 0f))
        {
            // Content the level tool refuses; in the game it plays once rather than end a loop every frame.
            Log.Warning($"TweenAnimation \"{id}\" on \"{Name}\" loops forever with no duration; it plays once");
            times = 1;
        }
        t.SetEase(ease).SetDelay(delay).SetLoops(times, loopType).SetRelative(isRelative);
        if (!string.IsNullOrEmpty(id))
        {
            t.SetId(id);
        }
        if (isFrom)
        {
            t.From();
        }
        return t;
    }

    public void Validate(ValidationContext context)
    {
        if (duration < 0)
        {
            context.Error("duration", "must not be negative");
        }
        else if (duration == 0 && loops == -1)
        {
            context.Error("duration", "is 0 but loops is -1 (forever): a loop of no length never ends; give it a duration above 0 or a count of loops");
        }
        if (loops == 0 || loops < -1)
        {
            context.Error("loops", "must be a positive count or -1 (forever)");
        }
        if (kind == TweenAnimationKind.Fade && SceneObject.GetComponent<IColorHolder>() == null)
        {
            context.Error("kind", "Fade needs a component with a colour (sprite, image, canvas group, skeleton) on the same object");
        }
    }
}
