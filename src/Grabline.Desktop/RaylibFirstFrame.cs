using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>The Raylib window's first-frame work done before it opens: the font's glyph metrics and the frame's pictures.</summary>
internal sealed class RaylibFirstFrame : IFirstFramePreparation
{
    public void BeforeFirstStep()
    {
        if (FontSet.PrepareMeasurer() is { } measurer)
        {
            TextMetrics.Measurer = measurer;
        }
    }

    public void AfterFirstStep(Scene scene) => TextureCache.DecodeAhead(SceneDrawer.PicturesShown(scene));
}
