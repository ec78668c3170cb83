using System.Collections;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// Objects that flicker (toggling every 0.1 s for <see cref="duration"/>) and then stay hidden for
/// <see cref="delayRuntime"/>, over and over. All of them follow the first one.
/// </summary>
public sealed class TrapShowHide : Component
{
    public float delayAtStart;
    public float delayRuntime;
    public float duration;
    [Required] public List<SceneObject> showHideObjs = new();

    private const float FlickerStep = 0.1f;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitSeconds(delayAtStart);
        while (true)
        {
            for (var t = 0f; t < duration; t += FlickerStep)
            {
                var show = !showHideObjs[0].ActiveInHierarchy;
                foreach (var obj in showHideObjs)
                {
                    obj.SetActive(show);
                }
                yield return new WaitSeconds(FlickerStep);
            }
            foreach (var obj in showHideObjs)
            {
                obj.SetActive(false);
            }
            yield return new WaitSeconds(delayRuntime);
        }
    }
}
