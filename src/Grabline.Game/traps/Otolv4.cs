using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>A car that drives to world x <see cref="posx"/> in 5 s, jumps back to where it started, and drives again.</summary>
public sealed class Otolv4 : Component
{
    public float posx;
    [NotAuthored] public Vector2 posStart;

    private const float DriveTime = 5f;

    protected override void Start()
    {
        posStart = Transform.Position2D;
        Drive();
    }

    private void Drive()
    {
        if (IsDestroyed)
        {
            return;
        }
        Transform.Position = new Vector3(posStart, 0f);
        Tweens.MoveX(Transform, posx, DriveTime).SetEase(Ease.Linear).OnComplete(Drive);
    }
}
