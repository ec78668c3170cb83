using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A guard dog woken by a hit: the level is lost with the scared presentation, once. The dog is a shared
/// template, so its hand is set by the level that places it.
/// </summary>
public sealed class Cho162 : TrapGame
{
    public SpriteRenderer? sprme;
    public SceneObject?[] Off = [];
    public SceneObject?[] Show = [];
    public DragHand? hand;
    [NotAuthored] public bool Check;

    public override void HitMe()
    {
        if (Check)
        {
            return;
        }
        if (sprme != null)
        {
            sprme.Enabled = false;
        }
        if (hand?.Lvme != null)
        {
            hand.Lvme.modelClose = true;
        }
        hand?.Thua();
        Check = true;
        foreach (var obj in Show)
        {
            obj?.SetActive(true);
        }
        foreach (var obj in Off)
        {
            obj?.SetActive(false);
        }
    }
}
