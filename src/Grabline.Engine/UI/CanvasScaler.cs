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
        return ScaleFor(referenceResolution, matchWidthOrHeight, screenWidth, screenHeight);
    }

    /// <summary>Screen pixels per UI unit when <paramref name="reference"/> is fitted to the screen with weight <paramref name="match"/>.</summary>
    public static float ScaleFor(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        var logW = MathF.Log2(Math.Max(1f, screenWidth) / reference.X);
        var logH = MathF.Log2(Math.Max(1f, screenHeight) / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
