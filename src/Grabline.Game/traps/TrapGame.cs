using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// What every hand-reactive trap and target offers: a reaction to being hit, and whether a "target" is a
/// real one (touching a real target hides the hint line).
/// </summary>
public abstract class TrapGame : Component
{
    public bool targetTrue;

    public abstract void HitMe();
}
