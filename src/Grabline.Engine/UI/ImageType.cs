namespace Grabline.Engine;

public enum ImageType
{
    /// <summary>The picture stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (rounded buttons, popups).</summary>
    Sliced,
}
