using Grabline.Engine;

namespace Grabline.Game.Tests;

/// <summary>A content folder like the shipped one, in a temporary folder, for tests that change a template.</summary>
public static class ContentCopy
{
    /// <summary>Makes the copy and returns its root; the templates are copied, everything else is linked.</summary>
    public static string Make(string prefix)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (var part in Directory.EnumerateFileSystemEntries(ContentPaths.Root).Where(p => Path.GetFileName(p) != "Resources"))
        {
            Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(part)), part);
        }
        // Copies: a resource reached through a link is refused as leaving the content folder.
        var resources = Path.Combine(root, "Resources");
        foreach (var file in Directory.EnumerateFiles(ContentPaths.Resources, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(resources, Path.GetRelativePath(ContentPaths.Resources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return root;
    }
}
