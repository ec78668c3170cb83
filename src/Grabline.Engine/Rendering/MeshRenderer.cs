using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Draws a mesh strip: a band of <see cref="stripWidth"/> along <see cref="StripPoints"/> (world points, in
/// order) in the material's colour. The hand's arm writes its points here every frame.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Material material = new(Color.Black);
    public float stripWidth = 0.2f;

    public List<Vector3> StripPoints { get; } = new();
}
