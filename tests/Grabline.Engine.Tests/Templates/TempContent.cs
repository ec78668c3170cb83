/*
 * Swaps the static content root for a fresh folder and resets the runtime on the way in and out,
 * so tests using it must not run side by side.
 */
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

/// <summary>A content folder in a temp directory for one test; puts the real one back when disposed.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string? previousRoot;

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "grabline-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        // Has to be read before the next line replaces it, or Dispose could not restore it.
        previousRoot = ContentPaths.Root;
        ContentPaths.Root = Root;
        Scene = Runtime.Reset();
    }

    public string Root { get; }
    public string Resources => Path.Combine(Root, "Resources");
    public Scene Scene { get; }

    /// <summary>Writes content/Resources/<paramref name="resourcePath"/>.json.</summary>
    public void Write(string resourcePath, string json)
    {
        var file = Path.Combine(Resources, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        ContentPaths.Root = previousRoot!;
        Runtime.Reset();
        try
        {
            // A file still in use makes this throw; the leftover folder is then accepted rather
            // than failing a test that passed.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
