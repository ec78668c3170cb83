/*
 * Maps the resource path a caller gives to an absolute file path, or refuses it with a
 * ContentException. FileOf is the entry: Check first judges the text alone, without touching the
 * disk, and what passes is joined to the content folder and tested twice, once as a normalised
 * path and once name by name through symbolic links. A path whose file does not exist still gets
 * through, so callers test for existence themselves. The class holds no state.
 */
namespace Grabline.Engine;

/// <summary>
/// Turns a resource path ("Level/lv7") into its file under content/Resources. A resource path is
/// relative, uses '/' between names, and never leaves content/Resources: no "..", ".", empty names,
/// rooted paths, drive letters, backslashes, control characters, or symbolic links pointing outside.
/// </summary>
public static class ResourcePath
{
    /// <summary>The file of <paramref name="resourcePath"/> + <paramref name="extension"/>; throws <see cref="ContentException"/> when refused.</summary>
    public static string FileOf(string resourcePath, string extension = ".json")
    {
        var reason = Check(resourcePath);
        if (reason != null)
        {
            throw new ContentException(new ContentProblem(Display(resourcePath, extension), 0, "", reason));
        }
        // Both sides are made absolute and normalised, because IsInside compares them as plain
        // text.
        var root = Path.GetFullPath(ContentPaths.Resources);
        var full = Path.GetFullPath(Path.Combine(root, resourcePath + extension));
        if (!IsInside(full, root) || !StaysInsideThroughLinks(root, resourcePath + extension))
        {
            throw new ContentException(new ContentProblem(Display(resourcePath, extension), 0, "", "the resource path leaves content/Resources"));
        }
        return full;
    }

    /// <summary>Why <paramref name="resourcePath"/> is refused, or null when its form is fine.</summary>
    public static string? Check(string? resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            return "the resource path is empty";
        }
        foreach (var ch in resourcePath)
        {
            if (char.IsControl(ch))
            {
                return "the resource path has a control character";
            }
        }
        if (resourcePath.Contains('\\'))
        {
            return "the resource path has a backslash; use '/' between names";
        }
        if (resourcePath.Contains(':'))
        {
            return "the resource path has a ':' (drive letters and streams are not resource paths)";
        }
        if (resourcePath.StartsWith('/') || resourcePath.StartsWith('~') || Path.IsPathRooted(resourcePath))
        {
            return "the resource path must be relative to content/Resources";
        }
        // Splitting keeps empty parts, so "Level//lv7" and a trailing slash as in "Level/" both
        // yield a part of length 0 and are refused below.
        foreach (var part in resourcePath.Split('/'))
        {
            if (part.Length == 0)
            {
                return "the resource path has an empty name between '/'";
            }
            if (part == "." || part == "..")
            {
                return "the resource path must not contain \".\" or \"..\"";
            }
            if (part != part.Trim())
            {
                return "a name in the resource path starts or ends with a space";
            }
        }
        return null;
    }

    /// <summary>
    /// Names the file in problem messages, "Level/lv7.json", without looking at the disk; it
    /// accepts null because refused paths are shown through it too.
    /// </summary>
    public static string Display(string? resourcePath, string extension = ".json") => (resourcePath ?? "") + extension;

    private static bool IsInside(string full, string root)
    {
        // The separator at the end stops a sibling such as "Resources2" from passing as inside
        // "Resources". The root itself does not count as inside.
        var withSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(withSep, StringComparison.Ordinal);
    }

    /// <summary>Follows symbolic links name by name; a link may point elsewhere inside the folder but not out of it.</summary>
    private static bool StaysInsideThroughLinks(string root, string relative)
    {
        // If the content folder is itself a link, names must be compared with the place it points
        // to, or a link resolved below would seem to lie outside.
        var realRoot = RealPath(root);
        var current = realRoot;
        foreach (var part in relative.Split('/'))
        {
            // The walk goes on from where the last link led, so each name is joined to the
            // resolved folder. The last part carries the extension ("lv7.json"), so a linked file
            // is followed as well. A name that does not exist has no link to follow and passes
            // this step.
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null)
                {
                    return false;
                }
                next = RealPath(target.FullName);
            }
            if (!IsInside(next, realRoot))
            {
                return false;
            }
            current = next;
        }
        return true;
    }

    /// <summary>
    /// Gives the full form of the path or, when the path itself is a link, its final target.
    /// </summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new DirectoryInfo(full);
        if (info.Exists && info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target != null)
            {
                return Path.GetFullPath(target.FullName);
            }
        }
        return full;
    }
}
