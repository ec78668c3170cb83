namespace Grabline.Engine;

/// <summary>
/// A value animated over time by the scene's <see cref="TweenManager"/>. Settings are chained after
/// creation; the start value is taken when the tween starts (after its delay). A tween whose target has
/// been destroyed is killed silently, without its completion action.
/// </summary>
public abstract class Tween
{
    private double elapsed;
    private bool started;
    private int loopsDone;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>What <see cref="Tweens.Kill"/> matches: a transform, a colour holder, or null for free tweens.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; }
    public string? Id { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public Action? Completed { get; private set; }

    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>Plays from the end value back to the value the target had when <see cref="From"/> was called.</summary>
    public bool IsFrom { get; private set; }

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Loops: -1 repeats forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops;
        LoopKind = type;
        return this;
    }

    public Tween SetId(string id)
    {
        Id = id;
        return this;
    }

    /// <summary>Makes the end value an offset from the start value. Set it before <see cref="From"/>.</summary>
    public Tween SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: the target jumps to the end value now and tweens to the value it has now. Move,
    /// rotate, scale and alpha tweens support it.
    /// </summary>
    public Tween From()
    {
        if (!started && !IsFrom)
        {
            IsFrom = true;
            started = true;
            Begin();
            Apply(Easing.Evaluate(EaseType, 0f));
        }
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        Completed = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and runs its action.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && TargetAlive)
        {
            if (!started)
            {
                Begin();
            }
            Apply(Easing.Evaluate(EaseType, 1f));
            IsActive = false;
            IsComplete = true;
            Completed?.Invoke();
            return;
        }
        IsActive = false;
    }

    /// <summary>Whether the target still exists; free tweens always do.</summary>
    protected virtual bool TargetAlive => true;

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the target at eased progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float t);

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween is no longer active.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }
        if (!TargetAlive)
        {
            IsActive = false;
            return false;
        }
        if (!float.IsFinite(dt) || dt < 0f)
        {
            dt = 0f;
        }
        elapsed += dt;
        if (elapsed + 1e-5 < Delay)
        {
            return true;
        }
        if (!started)
        {
            started = true;
            Begin();
        }
        var local = elapsed - Delay;
        if (Duration > 0f && local + 1e-5 < Duration)
        {
            var p = (float)Math.Max(0.0, local / Duration);
            Apply(Easing.Evaluate(EaseType, Forward ? p : 1f - p));
            return true;
        }
        // One or more loops ended in this frame. They are counted, not stepped through one by one: a long
        // frame or a very short loop must never turn into a spin (a zero-length loop that repeats forever
        // ends one loop a frame).
        var ended = Duration > 0f ? Math.Floor((local + 1e-5) / Duration) : (Loops < 0 ? 1.0 : Loops - loopsDone);
        if (Loops >= 0 && ended >= Loops - loopsDone)
        {
            loopsDone = Math.Max(loopsDone, Loops - 1);
            var endsForward = Forward;
            loopsDone = Loops;
            Apply(Easing.Evaluate(EaseType, endsForward ? 1f : 0f));
            IsActive = false;
            IsComplete = true;
            Completed?.Invoke();
            return false;
        }
        // The direction of the loop that just ended, for a zero-length one (it ends one a frame).
        var lastForward = Forward;
        // Forever-looping tweens keep only whether the next loop runs forwards.
        loopsDone = Loops < 0 ? (int)((loopsDone + (long)(ended % 2.0)) % 2) : loopsDone + (int)ended;
        if (Duration <= 0f)
        {
            elapsed = Delay;
            Apply(Easing.Evaluate(EaseType, lastForward ? 1f : 0f));
            return true;
        }
        elapsed -= ended * Duration;
        local = Math.Max(0.0, elapsed - Delay);
        var q = (float)Math.Min(1.0, local / Duration);
        Apply(Easing.Evaluate(EaseType, Forward ? q : 1f - q));
        return true;
    }

    private bool Forward => LoopKind != LoopType.Yoyo || loopsDone % 2 == 0;

    /// <summary>Plays again from the start value taken at the first start.</summary>
    public void Restart()
    {
        elapsed = 0;
        loopsDone = 0;
        IsComplete = false;
        if (started)
        {
            Apply(Easing.Evaluate(EaseType, 0f));
        }
        if (!IsActive)
        {
            IsActive = true;
            Scene.Current.Tweens.Add(this);
        }
    }
}
