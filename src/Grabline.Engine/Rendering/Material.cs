namespace Grabline.Engine;

/// <summary>
/// How a renderer paints: its colour, and an optional outline (a rim of <see cref="outlineWidth"/> world
/// units in <see cref="outlineColor"/> drawn around a sprite's silhouette, for highlighting). A material is
/// shared by reference: every renderer given the same one changes with it.
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;

    public Material()
    {
    }

    public Material(Color color, string name = "")
    {
        this.color = color;
        this.name = name;
    }

    /// <summary>Whether the host draws an outline for this material.</summary>
    public bool HasOutline => outlineWidth > 0f && outlineColor.a > 0f;

    public override string ToString() => $"Material({name}, {color})";
}
