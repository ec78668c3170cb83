namespace Grabline.Engine;

/// <summary>
/// Named sorting layers, drawn back to front in this order. A name not listed sorts after the known
/// ones, in the order first asked for, so content with a new name still draws deterministically.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly List<string> names = new() { "Background", "Back", Default, "Middle", "Front", "Foreground", "Effects", "Top", "UI" };

    public static IReadOnlyList<string> Names => names;

    /// <summary>The draw rank of a layer name (null or empty: "Default").</summary>
    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = Default;
        }
        lock (names)
        {
            var i = names.IndexOf(name);
            if (i < 0)
            {
                names.Add(name);
                i = names.Count - 1;
            }
            return i;
        }
    }
}
