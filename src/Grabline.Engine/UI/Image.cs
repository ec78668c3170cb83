namespace Grabline.Engine;

/// <summary>
/// A sprite drawn over its rect, tinted by its colour; with no sprite, a plain rectangle of the colour.
/// Sliced images keep the sprite's border at <see cref="pixelsPerUnitMultiplier"/> UI units per pixel.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Corner radius in UI units for a sprite-less image (0: square corners).</summary>
    public float cornerRadius;

    /// <summary>Sets the rect's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
        {
            Rect.sizeDelta = new System.Numerics.Vector2(sprite.Width, sprite.Height);
        }
    }
}
