using System.Numerics;

namespace Grabline.Engine;

public enum ScaleMode
{
    /// <summary>One UI unit is <see cref="CanvasScaler.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen by width, height or a blend of the two.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// How many screen pixels one UI unit of its canvas covers. Scaling with the screen size blends the
/// width and height ratios logarithmically: <see cref="matchWidthOrHeight"/> 0 fits the reference
/// width, 1 the reference height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    /// <summary>Screen pixels per UI unit for a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return scaleFactor > 0 ? scaleFactor : 1f;
        }
        var logW = MathF.Log2(Math.Max(1f, screenWidth) / referenceResolution.X);
        var logH = MathF.Log2(Math.Max(1f, screenHeight) / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
