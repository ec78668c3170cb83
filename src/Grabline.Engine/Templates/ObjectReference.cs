using System.Globalization;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>
/// An authored reference to an object or component by path: "Hand/Arm" (the object, its transform, or
/// its first component of the field's type), "Hand/Arm:LineRenderer" (a component by type),
/// "Hand:TweenAnimation[1]" (the second of that type), or the long form
/// {"ref": "Hand/Arm", "type": "LineRenderer", "index": 0}.
/// </summary>
public sealed record ObjectReference(string Path, List<(string Name, int Index)> Parts, string? TypeName, int ComponentIndex)
{
    public static ObjectReference? Parse(JsonElement e, out string? error)
    {
        string? path;
        string? typeName = null;
        var index = 0;
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            var colon = text.LastIndexOf(':');
            if (colon >= 0)
            {
                path = text[..colon];
                typeName = text[(colon + 1)..];
                if (typeName.EndsWith(']'))
                {
                    var open = typeName.LastIndexOf('[');
                    if (open <= 0 || !int.TryParse(typeName.AsSpan(open + 1, typeName.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                    {
                        error = $"bad component index in reference \"{text}\"";
                        return null;
                    }
                    typeName = typeName[..open];
                }
                if (typeName.Length == 0)
                {
                    error = $"reference \"{text}\" has no component type after ':'";
                    return null;
                }
            }
            else
            {
                path = text;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            path = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "ref" when p.Value.ValueKind == JsonValueKind.String:
                        path = p.Value.GetString();
                        break;
                    case "type" when p.Value.ValueKind == JsonValueKind.String:
                        typeName = p.Value.GetString();
                        break;
                    case "index" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) && i >= 0:
                        index = i;
                        break;
                    default:
                        error = $"unexpected \"{p.Name}\" in a reference (expected \"ref\", \"type\", \"index\")";
                        return null;
                }
            }
            if (path == null)
            {
                error = "a reference object needs \"ref\": \"path\"";
                return null;
            }
        }
        else
        {
            error = "expected a reference: \"path\", \"path:Type\" or {\"ref\": \"path\", \"type\": \"Type\"}";
            return null;
        }
        var parts = ObjectPath.Parse(path, out error);
        return parts == null ? null : new ObjectReference(path, parts, typeName, index);
    }

    /// <summary>Whether <paramref name="type"/> is written as a reference rather than as a value.</summary>
    public static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || (type.IsInterface && !type.IsGenericType);

    /// <summary>What <see cref="Pick"/> returns when the reference names the object (or its transform) itself.</summary>
    public const int WholeObject = -2;

    /// <summary>Picks what the reference names on <paramref name="obj"/>: the object, its transform or a component.</summary>
    public object? Select(SceneObject obj, Type fieldType, out string? error)
    {
        var types = new Type[obj.Components.Count];
        for (var i = 0; i < types.Length; i++)
        {
            types[i] = obj.Components[i].GetType();
        }
        var index = Pick(types, fieldType, out error);
        return index switch
        {
            WholeObject => fieldType == typeof(Transform) ? obj.Transform : obj,
            < 0 => null,
            _ => obj.Components[index],
        };
    }

    /// <summary>
    /// The index in <paramref name="componentTypes"/> this reference picks for a field of
    /// <paramref name="fieldType"/>, <see cref="WholeObject"/>, or -1 with a reason.
    /// </summary>
    public int Pick(IReadOnlyList<Type> componentTypes, Type fieldType, out string? error)
    {
        error = null;
        if (fieldType == typeof(SceneObject) || fieldType == typeof(Transform))
        {
            if (TypeName != null)
            {
                error = $"a {fieldType.Name} reference takes no component type (\":{TypeName}\")";
                return -1;
            }
            return WholeObject;
        }
        var want = fieldType;
        if (TypeName != null)
        {
            var named = ComponentTypes.Find(TypeName, out error);
            if (named == null)
            {
                return -1;
            }
            if (!fieldType.IsAssignableFrom(named))
            {
                error = $"{TypeName} does not fit a field of type {fieldType.Name}";
                return -1;
            }
            want = named;
        }
        var seen = 0;
        for (var i = 0; i < componentTypes.Count; i++)
        {
            if (want.IsAssignableFrom(componentTypes[i]) && seen++ == ComponentIndex)
            {
                return i;
            }
        }
        error = ComponentIndex == 0 ? $"\"{Path}\" has no {want.Name}" : $"\"{Path}\" has no {want.Name} number {ComponentIndex + 1}";
        return -1;
    }
}
