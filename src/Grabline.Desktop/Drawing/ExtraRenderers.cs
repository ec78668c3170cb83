/*
 * Turns the renderers that SceneDrawer's own switch leaves over into strips or posed pictures,
 * handing them back to the drawer in world units; it does the mapping to pixels.
 */
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>Drawing of the renderer kinds that live beside the core ones (the arm's strip, skeletal figures).</summary>
internal static class ExtraRenderers
{
    public static void Draw(SceneDrawer drawer, Renderer renderer, float alpha)
    {
        if (renderer is MeshRenderer mesh)
        {
            var c = mesh.material?.color ?? Color.Black;
            c.a *= alpha;
            // The span views the list's own storage, so points must not be added or removed while
            // the strip is drawn; fewer than two points draw nothing.
            drawer.DrawStrip(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.StripPoints), mesh.stripWidth, c);
        }
        else if (renderer is SkeletonAnimation figure)
        {
            foreach (var pose in figure.ComputePose())
            {
                // Skipped because the drawer paints a null sprite as a plain filled rectangle.
                if (pose.Sprite == null)
                {
                    continue;
                }
                // Fades multiply: a pose alpha of 0.8 under a canvas group at 0.5 draws at 0.4.
                var c = pose.Color;
                c.a *= alpha;
                drawer.DrawWorldPicture(pose.Sprite, pose.Position, pose.Size, pose.Rotation, pose.FlipX, c);
            }
        }
    }

    public static void DrawGraphic(SceneDrawer drawer, Graphic graphic)
    {
    }
}
