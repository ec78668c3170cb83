/*
 * Builds UI nodes under a parent scene object. Element creates the object and fills in its
 * RectTransform, Stretch and Label go through it, and Image adds a picture to a rect that already
 * exists. Nothing is kept between calls, so the caller holds the returned component.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>Small builders for the stand-ins' own screens (the ad overlay).</summary>
internal static class UiParts
{
    public static RectTransform Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    public static RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(parent, name, anchor, anchor, position, size);

    /// <summary>
    /// Anchors running from zero to one with no offset and no extra size tie the rect to its
    /// parent's full area.
    /// </summary>
    public static RectTransform Stretch(SceneObject parent, string name) =>
        Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Image(RectTransform rect, Color color, string? sprite = null)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.color = color;
        if (sprite != null)
        {
            // Aspect is kept only with a sprite; a plain colour fill takes the rect's shape.
            image.sprite = Sprite.Get(sprite);
            image.preserveAspect = true;
        }
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var label = Element(parent, name, anchor, position, size).SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        // Keeps the text out of hit tests, so a control beneath it can still get the press.
        label.raycastTarget = false;
        return label;
    }
}
