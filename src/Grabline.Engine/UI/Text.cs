using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// A label: its text laid out in its rect at <see cref="fontSize"/> UI units, aligned, optionally
/// wrapped, with rich-text tags (colour, links) when <see cref="richText"/> is on. The layout is
/// computed once and kept until the text, size, rect or measurer change.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1f;

    private TextLayout? layout;
    private (string Text, float Size, UiRect Rect, TextAnchor Align, bool Rich, bool Wrap, float Spacing, int Metrics) key;

    /// <summary>The lines as they are drawn, in local UI units.</summary>
    public TextLayout Layout
    {
        get
        {
            var k = (text ?? "", fontSize, Rect.rect, alignment, richText, wrap, lineSpacing, TextMetrics.Version);
            if (layout == null || k != key)
            {
                key = k;
                layout = TextLayout.Build(k.Item1, fontSize, k.Item3, alignment, richText, wrap, lineSpacing);
            }
            return layout;
        }
    }

    public IReadOnlyList<TextLink> Links => Layout.Links;

    /// <summary>The index of the link under a world point, or -1.</summary>
    public int FindLinkAtWorld(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Layout.FindLink(new Vector2(local.X, local.Y));
    }

    /// <summary>The index of the link under a screen point as seen by <paramref name="camera"/>, or -1.</summary>
    public int FindLinkAt(Vector2 screen, Camera? camera)
    {
        var cam = camera ?? Scene.MainCamera;
        return cam == null ? -1 : FindLinkAtWorld(cam.ScreenToWorldPoint(screen));
    }
}
