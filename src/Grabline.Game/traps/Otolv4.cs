using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>A car that drives to world x <see cref="posx"/> in 5 s, jumps back to where it started, and drives again.</summary>
public sealed class Otolv4 : Component
{
    public float posx;
    [NotAuthored] public Vector2 posStart;

    private const float DriveTime = 5f;

    // The road in the parent's space, fixed at the start: when the finished level is moved and shrunk into
    // the result popup, the car keeps to its road instead of driving on where the level used to be.
    private Vector3 roadStart;
    private Vector3 roadEnd;

    protected override void Start()
    {
        posStart = Transform.Position2D;
        roadStart = Transform.LocalPosition;
        var end = new Vector3(posx, posStart.Y, Transform.Position.Z);
        roadEnd = Transform.Parent?.InverseTransformPoint(end) ?? end;
        Drive();
    }

    private void Drive()
    {
        if (IsDestroyed)
        {
            return;
        }
        Transform.LocalPosition = roadStart;
        Tweens.LocalMove(Transform, roadEnd, DriveTime).SetEase(Ease.Linear).OnComplete(Drive);
    }
}
