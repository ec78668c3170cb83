using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Scales its object with the screen's aspect ratio, relative to 9:16.</summary>
public sealed class ScaleScreen : Component
{
    protected override void Awake()
    {
        var a = AspectFactor(Scene);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(a * s.X, a * s.Y, 1f);
    }

    /// <summary>The screen's width over height, over 9:16 (1 on a 9:16 screen).</summary>
    internal static float AspectFactor(Scene scene) =>
        (float)Math.Max(1, scene.ScreenWidth) / Math.Max(1, scene.ScreenHeight) / 0.5625f;
}
