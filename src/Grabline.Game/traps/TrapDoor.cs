using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A door that opens (to <see cref="pos1"/>) and closes (to <see cref="pos2"/>) forever. Its collider is off
/// only while it rests open: it stays on while opening and comes on the moment it starts to close.
/// </summary>
public sealed class TrapDoor : Component
{
    public Transform? pos1;
    public Transform? pos2;
    public Transform? trapMove;
    public Collider? doorCollider;
    public SceneObject? switchObj;
    public float timeMove;
    public float timeDelayUp;
    public float timeDelayDown;
    [NotAuthored] public bool up;

    protected override void Start() => MoveStep();

    private void MoveStep()
    {
        if (IsDestroyed || trapMove == null || pos1 == null || pos2 == null)
        {
            return;
        }
        switchObj?.SetActive(up);
        up = !up;
        if (up)
        {
            Tweens.Move(trapMove, pos1.Position, timeMove).SetEase(Ease.Linear).OnComplete(() =>
            {
                TaskUtil.Delay(this, MoveStep, timeDelayUp);
                if (doorCollider != null)
                {
                    doorCollider.Enabled = false;
                }
            });
        }
        else
        {
            if (doorCollider != null)
            {
                doorCollider.Enabled = true;
            }
            Tweens.Move(trapMove, pos2.Position, timeMove).SetEase(Ease.Linear)
                .OnComplete(() => TaskUtil.Delay(this, MoveStep, timeDelayDown));
        }
    }
}
