/*
 * Walks up from the test's output folder to the first folder holding Grabline.slnx, so tests read
 * the content folder there.
 */
namespace Grabline.Content.Tests;

/// <summary>The committed content folder, found from the test's own folder.</summary>
internal static class Repo
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search reaches the test wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Grabline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Grabline.slnx above " + AppContext.BaseDirectory);
    }
}
