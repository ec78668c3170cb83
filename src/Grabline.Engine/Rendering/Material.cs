namespace Grabline.Engine;

/// <summary>How a renderer paints: its colour (and a name, for materials shared by reference).</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;

    public Material()
    {
    }

    public Material(Color color, string name = "")
    {
        this.color = color;
        this.name = name;
    }

    public override string ToString() => $"Material({name}, {color})";
}
