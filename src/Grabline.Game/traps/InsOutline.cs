using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// Keeps one obstacle lit for as long as the rope piece it sits on is wrapped around it: the obstacle's
/// picture takes the light path's highlight material, and gets its normal one back when the piece goes.
/// </summary>
public sealed class InsOutline : Component
{
    [NotAuthored] public RopePiece? SpriteMe;
    [NotAuthored] public SpriteRenderer? sprIns;
    [NotAuthored] public ManagerLight? managerMe;

    public void On(RopePiece? picedata, ManagerLight cha)
    {
        SpriteMe = picedata;
        managerMe = cha;
        if (picedata == null || ManagerLight.AnchorOf(picedata) is not { } anchor)
        {
            return;
        }
        sprIns = anchor.GetComponent<SpriteRenderer>();
        if (sprIns != null)
        {
            sprIns.material = cha.mater;
        }
    }

    protected override void OnDestroy()
    {
        if (sprIns != null && managerMe != null)
        {
            sprIns.material = managerMe.materStart;
            managerMe.DeleteNeo(sprIns.SceneObject);
        }
    }
}
