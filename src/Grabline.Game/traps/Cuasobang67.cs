using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// An ice window that breaks at the first hit: it picks the level's third fail voice, shows the broken
/// pane, makes the hand lose (with the presentation <see cref="checkThua"/> chooses) and hides the whole pane.
/// </summary>
public sealed class Cuasobang67 : TrapGame
{
    public SceneObject? Show;
    public SceneObject? Off;
    public DragHand? hand;
    [NotAuthored] public bool Check;
    public LevelSound? loa;
    public bool checkThua = true;

    public override void HitMe()
    {
        if (Check)
        {
            return;
        }
        Check = true;
        if (loa != null)
        {
            loa.CheckSound3 = true;
        }
        Show?.SetActive(true);
        if (hand != null)
        {
            if (hand.Lvme != null)
            {
                hand.Lvme.modelClose = checkThua;
            }
            hand.Thua();
        }
        Off?.SetActive(false);
    }
}
