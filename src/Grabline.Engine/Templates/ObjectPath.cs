using System.Globalization;
using System.Text;

namespace Grabline.Engine;

/// <summary>
/// The path of an object inside a template, from the template's root: "." is the root, "Hand/Wrist" its
/// child "Hand"'s child "Wrist". Among siblings of the same name "Piece" is the first and "Piece[2]"
/// the third.
/// </summary>
public static class ObjectPath
{
    public const string Root = ".";

    public const string NameRule = "a name must not be empty, contain '/', or end with ']'";

    /// <summary>Whether paths can name an object called <paramref name="name"/>.</summary>
    public static bool IsValidName(string name) => name.Length > 0 && !name.Contains('/') && !name.EndsWith(']');

    /// <summary>Splits a path into (name, index among same-named siblings); null with a reason when malformed.</summary>
    public static List<(string Name, int Index)>? Parse(string path, out string? error)
    {
        error = null;
        var parts = new List<(string, int)>();
        if (path == Root)
        {
            return parts;
        }
        if (path.Length == 0)
        {
            error = "empty object path (use \".\" for the template's root)";
            return null;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                error = $"object path \"{path}\" has an empty name";
                return null;
            }
            var name = segment;
            var index = 0;
            if (segment.EndsWith(']'))
            {
                var open = segment.LastIndexOf('[');
                if (open <= 0 || !int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                {
                    error = $"object path \"{path}\" has a bad index in \"{segment}\"";
                    return null;
                }
                name = segment[..open];
            }
            parts.Add((name, index));
        }
        return parts;
    }

    /// <summary>Walks <paramref name="parts"/> down from <paramref name="root"/> over any tree.</summary>
    public static TNode? Walk<TNode>(TNode root, List<(string Name, int Index)> parts, Func<TNode, IReadOnlyList<TNode>> children, Func<TNode, string> name)
        where TNode : class
    {
        var current = root;
        foreach (var (want, index) in parts)
        {
            TNode? next = null;
            var seen = 0;
            foreach (var c in children(current))
            {
                if (name(c) == want && seen++ == index)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public static SceneObject? Find(SceneObject root, string path)
    {
        var parts = Parse(path, out _);
        return parts == null ? null : Walk(root, parts, static o => LiveChildren(o), static o => o.Name);
    }

    /// <summary>The path of <paramref name="target"/> from <paramref name="root"/>; null when it is not inside.</summary>
    public static string? Of(SceneObject target, SceneObject root)
    {
        if (target == root)
        {
            return Root;
        }
        var segments = new List<string>();
        for (var t = target.Transform; t != root.Transform; t = t.Parent)
        {
            if (t == null || t.Parent == null)
            {
                return null;
            }
            var index = 0;
            foreach (var sibling in t.Parent.Children)
            {
                if (sibling == t)
                {
                    break;
                }
                if (sibling.Name == t.Name)
                {
                    index++;
                }
            }
            segments.Add(index == 0 ? t.Name : t.Name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]");
        }
        segments.Reverse();
        var sb = new StringBuilder();
        foreach (var s in segments)
        {
            if (sb.Length > 0)
            {
                sb.Append('/');
            }
            sb.Append(s);
        }
        return sb.ToString();
    }

    private static IReadOnlyList<SceneObject> LiveChildren(SceneObject o)
    {
        var list = new List<SceneObject>(o.Transform.ChildCount);
        foreach (var c in o.Transform.Children)
        {
            list.Add(c.SceneObject);
        }
        return list;
    }
}
