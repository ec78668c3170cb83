using System.Collections;

namespace Grabline.Engine;

/// <summary>Yield from a routine to wait this many seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>
/// A timed routine hosted on a component: an iterator that yields null (wait one frame),
/// <see cref="WaitSeconds"/>, or another iterator (run it to its end first).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        stack.Push(body);
    }

    public Component Host { get; }
    public bool IsRunning { get; private set; } = true;

    internal long YieldFrame { get; set; }
    internal double ResumeAt { get; set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        stack.Clear();
        Host.ForgetRoutine(this);
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Advance(Clock clock)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (!IsRunning)
            {
                return false;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    YieldFrame = clock.FrameCount;
                    ResumeAt = clock.Time + wait.Seconds;
                    return true;
                default:
                    YieldFrame = clock.FrameCount;
                    ResumeAt = clock.Time;
                    return true;
            }
        }
        Stop();
        return false;
    }
}

/// <summary>Resumes the scene's timed routines whose wait has ended.</summary>
public sealed class RoutineRunner
{
    /// <summary>Slack for float rounding: a wait of 1 s at 60 frames per second ends on the 60th frame.</summary>
    private const double Epsilon = 1e-5;

    private readonly List<Routine> routines = new();
    private readonly Clock clock;

    internal RoutineRunner(Clock clock)
    {
        this.clock = clock;
    }

    public int Count => routines.Count;

    internal void Start(Routine routine)
    {
        if (routine.Advance(clock))
        {
            routines.Add(routine);
        }
    }

    internal void ResumeDue()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.YieldFrame >= clock.FrameCount || clock.Time + Epsilon < r.ResumeAt)
            {
                continue;
            }
            if (!r.Host.IsActiveAndEnabledForRoutines)
            {
                r.Stop();
                continue;
            }
            r.Advance(clock);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear() => routines.Clear();
}
