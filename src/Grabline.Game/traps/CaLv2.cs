/*
 * Runs a repeating jump made of two-second tweens. MoveStep picks the direction and MoveY moves
 * the object, then calls MoveStep again on completion. Update learns the direction only from the
 * vertical scale, 1 rising and -1 sinking, and switches colliders by height.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A fish that jumps out of the water to local height <see cref="y"/> and sinks back, upside down while
/// sinking; each collider comes on above its rising threshold and goes off below its sinking one.
/// </summary>
public sealed class CaLv2 : Component
{
    public float y = 0.114f;
    public float delaymove;
    public float delayRuntime;
    [NotAuthored] public float yStart;
    [NotAuthored] public bool contac;
    /// <summary>
    /// Thresholds are local heights paired with boxx by index; surplus entries in either array are
    /// ignored.
    /// </summary>
    public float[] mocShowUp = [];
    public float[] mocShowDow = [];
    public Collider[] boxx = [];

    private const float MoveTime = 2f;

    protected override void Start()
    {
        yStart = Transform.LocalPosition.Y;
        TaskUtil.Delay(this, MoveStep, delaymove);
    }

    protected override void Update()
    {
        var scaleY = Transform.LocalScale.Y;
        var height = Transform.LocalPosition.Y;
        // Exact comparison works because MoveStep assigns exactly 1 or -1; at another scale no
        // collider changes.
        if (scaleY == 1f)
        {
            for (var i = 0; i < mocShowUp.Length && i < boxx.Length; i++)
            {
                if (height >= mocShowUp[i] && !boxx[i].Enabled)
                {
                    boxx[i].Enabled = true;
                }
            }
        }
        else if (scaleY == -1f)
        {
            for (var i = 0; i < mocShowDow.Length && i < boxx.Length; i++)
            {
                if (height <= mocShowDow[i] && boxx[i].Enabled)
                {
                    boxx[i].Enabled = false;
                }
            }
        }
    }

    private void MoveStep()
    {
        if (IsDestroyed)
        {
            return;
        }
        // The first step sinks from yStart to yStart, a two-second wait: with delaymove 1 and
        // delayRuntime 0.5, the first rise starts after 3.5 s.
        if (!contac)
        {
            Transform.LocalScale = new Vector3(1f, -1f, 0f);
            MoveY(yStart);
        }
        else
        {
            TaskUtil.Delay(this, () =>
            {
                Transform.LocalScale = new Vector3(1f, 1f, 0f);
                MoveY(y);
            }, delayRuntime);
        }
        // Flips before the delayed rise begins; the next MoveStep comes only when that rise
        // completes.
        contac = !contac;
    }

    private void MoveY(float to)
    {
        var t = Transform;
        Tweens.Float(t.LocalPosition.Y, to, MoveTime, v =>
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, v, p.Z);
        }, t).OnComplete(MoveStep);
    }
}
