using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A clam that opens and shuts every <see cref="loopTime"/>: open and shut objects take turns and the
/// colliders are on while shut. It stops, keeping its last state, once the level is won or lost.
/// </summary>
public sealed class TrapConTraiDongMo : Component
{
    public List<SceneObject> showObjs = new();
    public List<SceneObject> hideObjs = new();
    public List<Collider> showHideCollider = new();
    public float delay;
    public float loopTime;
    [NotAuthored] public bool open = true;

    protected override void Start() => TaskUtil.Delay(this, Switch, delay);

    private void Switch()
    {
        if (GameController.instance?.currentLevel?.BlockLv == true)
        {
            return;
        }
        open = !open;
        foreach (var obj in showObjs)
        {
            obj.SetActive(open);
        }
        foreach (var obj in hideObjs)
        {
            obj.SetActive(!open);
        }
        foreach (var box in showHideCollider)
        {
            box.Enabled = !open;
        }
        TaskUtil.Delay(this, Switch, loopTime);
    }
}
