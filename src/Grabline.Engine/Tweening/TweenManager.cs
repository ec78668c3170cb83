namespace Grabline.Engine;

/// <summary>Runs the scene's tweens once per frame, after the timed routines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> tweens = new(256);
    private bool dirty;

    public int Count => tweens.Count;

    internal void Add(Tween tween) => tweens.Add(tween);

    internal void Update(float dt)
    {
        // Tweens started by completion actions wait for the next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            if (!tweens[i].Advance(dt))
            {
                dirty = true;
            }
        }
        if (dirty)
        {
            tweens.RemoveAll(static t => !t.IsActive);
            dirty = false;
        }
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
                dirty = true;
            }
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    internal void Clear() => tweens.Clear();
}
