using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>Drawing of the renderer kinds that live beside the core ones (the arm's strip, skeletal figures).</summary>
internal static class ExtraRenderers
{
    public static void Draw(SceneDrawer drawer, Renderer renderer, float alpha)
    {
    }

    public static void DrawGraphic(SceneDrawer drawer, Graphic graphic)
    {
    }
}
