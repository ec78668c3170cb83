namespace Grabline.Engine;

/// <summary>
/// Fades and gates a whole UI subtree: alpha multiplies into every graphic under it; with
/// <see cref="interactable"/> off its buttons ignore clicks; with <see cref="blocksRaycasts"/> off its
/// graphics are not hit at all. Groups nest (alphas multiply) unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component, IColorHolder
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Colour holder for alpha tweens: only the alpha is meaningful.</summary>
    [NotAuthored]
    public Color Color
    {
        get => new(1, 1, 1, alpha);
        set => alpha = value.a;
    }

    /// <summary>The product of the alphas of the enabled groups on and above <paramref name="t"/>.</summary>
    public static float AlphaAt(Transform t)
    {
        var a = 1f;
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                a *= g.alpha;
                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }
        return a;
    }

    internal static void Gates(Transform t, out bool interactable, out bool blocksRaycasts)
    {
        interactable = true;
        blocksRaycasts = true;
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }
    }
}
