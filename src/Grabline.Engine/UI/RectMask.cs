namespace Grabline.Engine;

/// <summary>Clips the drawing and the pointer hits of everything under it to its rect (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    /// <summary>Whether a world point lies inside every mask above <paramref name="t"/>.</summary>
    public static bool Passes(Transform t, System.Numerics.Vector3 world)
    {
        for (var x = t.Parent; x != null; x = x.Parent)
        {
            var mask = x.SceneObject.GetComponent<RectMask>();
            if (mask != null && mask.Enabled && x.SceneObject.GetComponent<RectTransform>() is { } r && !r.ContainsWorldPoint(world))
            {
                return false;
            }
        }
        return true;
    }
}
