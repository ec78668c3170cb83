/*
 * Turns a live scene object tree into template JSON in two stages: the tree becomes JSON nodes,
 * then Format lays those out as text. Object walks the tree from its root and tries Instance for a
 * child that came from a template, falling back to writing it in full. Component fields go through
 * Fields and Value, which leave references to a callback, so the same values can be rendered once
 * for comparing and once for the file. Diff then keeps what differs from a baseline, either a
 * fresh component or a sleeping copy of the source template. A Writer holds the root that file
 * references start from, while component defaults are cached statically under a lock.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Grabline.Engine;

/// <summary>
/// Writes a live scene object tree as a template in the format <see cref="Resources.Load"/> reads, so
/// load, instantiate, write and load again gives the same tree, fields and references. Only values that
/// differ from a fresh component's are written; an object made from another template is written as an
/// instance of it with overrides, or in full when its structure has changed since.
/// </summary>
public static class TemplateWriter
{
    /// <summary>
    /// Counts the indent and the value's own text. The key before a value and the comma after it
    /// are not counted, so a printed line can come out longer.
    /// </summary>
    private const int LineWidth = 100;
    private static readonly JsonSerializerOptions leafOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Authored values of a fresh component by type. A null entry records that the type could not
    /// be built, so it is not tried again. Read and write it only under the lock in DefaultsOf.
    /// </summary>
    private static readonly Dictionary<Type, JsonObject?> defaults = new();

    /// <summary>The tree under <paramref name="root"/> as template JSON text.</summary>
    public static string ToJson(SceneObject root) => Format(ToNode(root));

    /// <summary>The tree under <paramref name="root"/> as a JSON object.</summary>
    public static JsonObject ToNode(SceneObject root) => new Writer(root).Object(root, isRoot: true);

    /// <summary>Writes the tree to content/Resources/<paramref name="resourcePath"/>.json and forgets any cached copy.</summary>
    public static void Save(SceneObject root, string resourcePath)
    {
        var file = ResourcePath.FileOf(resourcePath);
        // Built before the disk is touched: a tree that cannot be written throws here and leaves
        // an existing file as it was.
        var json = ToJson(root);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json + "\n");
        // Comes after the write, because a load between an earlier clear and the write could cache
        // the old text again.
        Resources.ClearCache();
    }

    private sealed class Writer
    {
        /// <summary>
        /// Root of the whole tree being written. It stays the same while Object recurses into
        /// nested instances, so references in the file are paths from the file's root.
        /// </summary>
        private readonly SceneObject outer;

        public Writer(SceneObject outer)
        {
            this.outer = outer;
        }

        public JsonObject Object(SceneObject obj, bool isRoot)
        {
            // The root is always written in full. As an instance it would only point at its source
            // template, which would be itself when saved over that same file. A null from Instance
            // means the structure has changed, and the full form below is used.
            if (!isRoot && ObjectTemplate.SourceOf(obj) is { } template && Instance(obj, template) is { } instance)
            {
                return instance;
            }
            // References find objects by paths made of names, so a name that breaks the rule stops
            // the whole write.
            if (!ObjectPath.IsValidName(obj.Name))
            {
                throw new InvalidOperationException($"object \"{obj.Name}\" cannot be written: {ObjectPath.NameRule}");
            }
            var json = new JsonObject { ["name"] = obj.Name };
            if (obj.Tag != "Untagged")
            {
                json["tag"] = obj.Tag;
            }
            if (obj.Layer != 0)
            {
                json["layer"] = Layer(obj.Layer);
            }
            if (!obj.ActiveSelf)
            {
                json["active"] = false;
            }
            // With no baseline the pose is compared with position zero, rotation zero and scale
            // one.
            var transform = Pose(obj.Transform, null);
            if (transform.Count > 0)
            {
                json["transform"] = transform;
            }
            if (obj.Components.Count > 0)
            {
                var components = new JsonArray();
                foreach (var c in obj.Components)
                {
                    var name = ComponentTypes.NameOf(c.GetType());
                    var live = Fields(c, OuterPath);
                    // The live fields serve as both comparison and output here. References in the
                    // defaults are null, so a reference that is set differs and gets written.
                    // Without a baseline every authored field is written, nulls included.
                    var fields = DefaultsOf(c.GetType()) is { } baseline ? Diff(c.GetType(), live, baseline, live) : live;
                    // A component with nothing to write becomes its bare name, "Hinge"; otherwise
                    // it is an object such as {"Hinge": {"speed": 2}}.
                    components.Add(fields is { Count: > 0 } ? new JsonObject { [name] = fields } : JsonValue.Create(name));
                }
                json["components"] = components;
            }
            if (obj.Transform.ChildCount > 0)
            {
                var children = new JsonArray();
                foreach (var child in obj.Transform.Children)
                {
                    children.Add(Object(child.SceneObject, isRoot: false));
                }
                json["children"] = children;
            }
            return json;
        }

        /// <summary>The instance as {"template": ...} with overrides, or null when its structure no longer matches the template.</summary>
        private JsonObject? Instance(SceneObject obj, ObjectTemplate template)
        {
            var scratch = new Scene();
            // A fresh sleeping copy in a scene of its own shows what the template gives without
            // overrides, and that is what the live object is compared with.
            var baseRoot = template.InstantiateInto(scratch, null, false, null, null, null, asleep: true);
            // Must come before Overrides, which pairs components and children by index and relies
            // on both trees having the same shape.
            if (!SameStructure(obj, baseRoot, isRoot: true))
            {
                return null;
            }
            var json = new JsonObject { ["template"] = template.Path };
            if (obj.Name != baseRoot.Name)
            {
                json["name"] = obj.Name;
            }
            // The instance root's own tag, layer, active state and pose sit beside "template", so
            // Overrides leaves them out for that object.
            ObjectValues(obj, baseRoot, json);
            var overrides = new JsonObject();
            Overrides(obj, baseRoot, obj, baseRoot, ObjectPath.Root, overrides);
            if (overrides.Count > 0)
            {
                json["overrides"] = overrides;
            }
            return json;
        }

        /// <summary>
        /// Walks the live and baseline trees in step and adds one flat entry per changed object,
        /// keyed by its path from the instance root. An unchanged object gets no entry, but its
        /// children are still visited.
        /// </summary>
        private void Overrides(SceneObject live, SceneObject baseline, SceneObject instanceRoot, SceneObject baseRoot, string path, JsonObject overrides)
        {
            var changes = new JsonObject();
            if (live != instanceRoot)
            {
                ObjectValues(live, baseline, changes);
            }
            for (var i = 0; i < live.Components.Count; i++)
            {
                var c = live.Components[i];
                var b = baseline.Components[i];
                // Marks whether a target lies inside the instance. Paths from the outer root would
                // differ even for an untouched reference, since the instance sits deeper there.
                // Measured from each copy's own root, a target at Arm gives "i:Arm" on both sides
                // and counts as equal, while one elsewhere in the written tree gives "o:" plus its
                // outer path and can never match an "i:" value.
                JsonNode? Compare(object target, Type type) => JsonValue.Create(
                    Reference(target, type, instanceRoot) is { } inside ? "i:" + inside.Compact : "o:" + Reference(target, type, outer)?.Compact);
                var liveCompare = Fields(c, Compare);
                var baseCompare = Fields(b, (target, type) => JsonValue.Create("i:" + Reference(target, type, baseRoot)?.Compact));
                var type = c.GetType();
                // The marked forms only decide what changed. The values written come from the
                // third set, whose reference paths start at the file's root and which throws for a
                // target outside the tree.
                var fields = Diff(type, liveCompare, baseCompare, Fields(c, OuterPath));
                if (fields.Count > 0)
                {
                    // Counts earlier components that fit this type, subclasses included, the same
                    // way Reference does. The first gets no suffix and the second becomes
                    // "Hinge[1]".
                    var index = live.Components.Take(i).Count(type.IsInstanceOfType);
                    changes[ComponentTypes.NameOf(type) + (index > 0 ? $"[{index}]" : "")] = fields;
                }
            }
            if (changes.Count > 0)
            {
                overrides[path] = changes;
            }
            for (var i = 0; i < live.Transform.ChildCount; i++)
            {
                var child = live.Transform.GetChild(i).SceneObject;
                var childPath = ObjectPath.Of(child, instanceRoot)!;
                Overrides(child, baseline.Transform.GetChild(i).SceneObject, instanceRoot, baseRoot, childPath, overrides);
            }
        }

        /// <summary>
        /// Compares with the template's values and not the general defaults, so "active": true is
        /// written when the template has the object switched off. Names are left to Instance, as
        /// below the root they already match.
        /// </summary>
        private static void ObjectValues(SceneObject live, SceneObject baseline, JsonObject json)
        {
            if (live.Tag != baseline.Tag)
            {
                json["tag"] = live.Tag;
            }
            if (live.Layer != baseline.Layer)
            {
                json["layer"] = Layer(live.Layer);
            }
            if (live.ActiveSelf != baseline.ActiveSelf)
            {
                json["active"] = live.ActiveSelf;
            }
            var pose = Pose(live.Transform, baseline.Transform);
            if (pose.Count > 0)
            {
                json["transform"] = pose;
            }
        }

        /// <summary>
        /// Both trees must have equal component and child counts, the same exact component types in
        /// the same order, and the same child names in the same order. Moving a child to another
        /// position therefore counts as a change. Only the root may be renamed, because an instance
        /// can carry its own "name".
        /// </summary>
        private static bool SameStructure(SceneObject live, SceneObject baseline, bool isRoot)
        {
            if ((!isRoot && live.Name != baseline.Name) || live.Components.Count != baseline.Components.Count
                || live.Transform.ChildCount != baseline.Transform.ChildCount)
            {
                return false;
            }
            for (var i = 0; i < live.Components.Count; i++)
            {
                if (live.Components[i].GetType() != baseline.Components[i].GetType())
                {
                    return false;
                }
            }
            for (var i = 0; i < live.Transform.ChildCount; i++)
            {
                if (!SameStructure(live.Transform.GetChild(i).SceneObject, baseline.Transform.GetChild(i).SceneObject, isRoot: false))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// The reference callback for values that go into the file. It throws for an outside
        /// target, so the link is not silently lost as a null.
        /// </summary>
        private JsonNode? OuterPath(object target, Type type) =>
            Reference(target, type, outer) is { } r ? RefNode(r) : throw new InvalidOperationException(
                $"a field references {Describe(target)}, which is outside the tree under \"{outer.Name}\" being written");

        private static string Describe(object target) => target switch
        {
            SceneObject o => $"object \"{o.Name}\"",
            Transform t => $"object \"{t.Name}\"",
            Component c => $"{c.GetType().Name} on \"{c.SceneObject?.Name}\"",
            _ => target.ToString() ?? "an object",
        };
    }

    /// <summary>A pose's values, or only those that differ from <paramref name="baseline"/>'s.</summary>
    private static JsonObject Pose(Transform t, Transform? baseline)
    {
        var json = new JsonObject();
        // Each part is compared exactly and written whole: a change in X alone writes the full
        // position.
        if (t.LocalPosition != (baseline?.LocalPosition ?? Vector3.Zero))
        {
            json["position"] = Vector(t.LocalPosition, 0f);
        }
        if (t.LocalRotation != (baseline?.LocalRotation ?? 0f))
        {
            json["rotation"] = t.LocalRotation;
        }
        if (t.LocalScale != (baseline?.LocalScale ?? Vector3.One))
        {
            json["scale"] = Vector(t.LocalScale, 1f);
        }
        return json;
    }

    /// <summary>
    /// A layer without a name is still writable, as its number.
    /// </summary>
    private static JsonNode Layer(int layer) => Layers.NameOf(layer) is { } name ? JsonValue.Create(name) : JsonValue.Create(layer);

    /// <summary>
    /// Drops Z when it equals the default for that use: position (2, 3, 0) becomes [2, 3], and
    /// scale (2, 2, 1) becomes [2, 2] because its default Z is 1.
    /// </summary>
    private static JsonArray Vector(Vector3 v, float defaultZ) => v.Z == defaultZ ? new JsonArray(v.X, v.Y) : new JsonArray(v.X, v.Y, v.Z);

    /// <summary>The path of a reference target from <paramref name="root"/>, with the component part where needed; null when outside.</summary>
    private static RefParts? Reference(object target, Type fieldType, SceneObject root)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };
        // Null leaves the decision to the caller: Compare goes on to try the outer root, while
        // OuterPath throws.
        if (obj == null || ObjectPath.Of(obj, root) is not { } path)
        {
            return null;
        }
        if (target is not Component component)
        {
            return new RefParts(path, null, 0);
        }
        var components = obj.Components;
        var firstOfField = components.FirstOrDefault(fieldType.IsInstanceOfType);
        // The path alone is enough when the target is the first component that fits the field's
        // type. With a BoxCollider before a CircleCollider and a field of their shared base type,
        // the box needs only the path and the circle needs ":CircleCollider" as well.
        if (firstOfField == component)
        {
            return new RefParts(path, null, 0);
        }
        var type = component.GetType();
        var index = 0;
        foreach (var c in components)
        {
            if (c == component)
            {
                break;
            }
            if (type.IsInstanceOfType(c))
            {
                index++;
            }
        }
        return new RefParts(path, ComponentTypes.NameOf(type), index);
    }

    /// <summary>
    /// Writes every authored member, nulls included, so two results for one type have the same keys
    /// and Diff can look them up by name.
    /// </summary>
    private static JsonObject Fields(object instance, Func<object, Type, JsonNode?> reference)
    {
        var json = new JsonObject();
        foreach (var m in AuthoredMember.Of(instance.GetType()))
        {
            json[m.Name] = Value(m.Get(instance), m.Type, reference, 0);
        }
        return json;
    }

    /// <summary>The authored values of a fresh <paramref name="type"/>, or null when one cannot be looked at without a scene.</summary>
    private static JsonObject? DefaultsOf(Type type)
    {
        lock (defaults)
        {
            if (!defaults.TryGetValue(type, out var json))
            {
                try
                {
                    // A fresh component has no tree for its references to point into, so they are
                    // written as null. The exceptions caught below cover a constructor that
                    // throws, one that is missing, and code that needs a scene object that is not
                    // there.
                    json = Fields(Activator.CreateInstance(type, nonPublic: true)!, static (_, _) => null);
                }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or NullReferenceException or MissingMethodException)
                {
                    json = null;
                }
                defaults[type] = json;
            }
            // Callers get a copy, so nothing they do can alter the cached values.
            return json?.DeepClone().AsObject();
        }
    }

    /// <summary>
    /// Tries simple values first, then references, containers and plain objects, and throws for a
    /// type that fits none of them. The declared type is passed down along with the value, because
    /// Reference needs the field's type and not the target's.
    /// </summary>
    private static JsonNode? Value(object? value, Type type, Func<object, Type, JsonNode?> reference, int depth)
    {
        // Each list item, dictionary value or member adds one level. Levels 0 to 32 are written
        // and the next throws, which ends an object that contains itself before the stack runs
        // out.
        if (depth > 32)
        {
            throw new InvalidOperationException($"values nest too deeply to write (a {type.Name} that contains itself?)");
        }
        if (value == null)
        {
            return null;
        }
        // A boxed nullable holds the plain value, and EnumValue needs the enum type itself for its
        // lookups.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case bool b: return JsonValue.Create(b);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case string s: return JsonValue.Create(s);
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return Vector(v3, 0f);
            case Color c: return ColorValue(c);
            case LayerMask mask: return Mask(mask);
            case Enum e: return EnumValue(e, type);
            case INamedAsset asset: return JsonValue.Create(asset.Name);
        }
        if (ObjectReference.IsReferenceType(type))
        {
            return reference(value, type);
        }
        // Only arrays and List itself match; a field declared as an interface such as IList falls
        // through to the exception at the end.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            foreach (var item in (System.Collections.IEnumerable)value)
            {
                array.Add(Value(item, element, reference, depth + 1));
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var element = type.GetGenericArguments()[1];
            var json = new JsonObject();
            foreach (System.Collections.DictionaryEntry entry in (System.Collections.IDictionary)value)
            {
                // Keys must be strings, as JSON property names are; a key of another type fails at
                // the cast.
                json[(string)entry.Key] = Value(entry.Value, element, reference, depth + 1);
            }
            return json;
        }
        if (ValueReader.IsPlainObject(type))
        {
            var json = new JsonObject();
            foreach (var m in AuthoredMember.Of(type))
            {
                json[m.Name] = Value(m.Get(value), m.Type, reference, depth + 1);
            }
            return json;
        }
        throw new InvalidOperationException($"fields of type {ValueReader.Describe(type)} cannot be written");
    }

    /// <summary>A reference as the file has it: "path:Type[i]", or the long form when a name in the path has a ':' of its own.</summary>
    private static JsonNode RefNode(RefParts r)
    {
        // A ':' in the path would be confused with the one before the type. Path "Gate:Left" with
        // type Hinge and index 1 becomes {"ref": "Gate:Left", "type": "Hinge", "index": 1}.
        if (!r.Path.Contains(':'))
        {
            return JsonValue.Create(r.Compact)!;
        }
        var json = new JsonObject { ["ref"] = r.Path };
        if (r.Type != null)
        {
            json["type"] = r.Type;
        }
        if (r.Index > 0)
        {
            json["index"] = r.Index;
        }
        return json;
    }

    /// <summary>
    /// Where a reference points. A null Type means the path alone is enough, and Index is then 0.
    /// </summary>
    private readonly record struct RefParts(string Path, string? Type, int Index)
    {
        /// <summary>
        /// Path Arm, type Hinge and index 1 give "Arm:Hinge[1]"; index 0 gives "Arm:Hinge".
        /// </summary>
        public string Compact => Type == null ? Path : Path + ":" + Type + (Index > 0 ? "[" + Index.ToString(CultureInfo.InvariantCulture) + "]" : "");
    }

    private static JsonNode ColorValue(Color c)
    {
        // Accepts a channel only if the byte turns back into exactly the same float. 1 gives 255
        // and passes; 0.5 rounds to 128, and 128/255 is not 0.5, so it fails; 2 gives 510 and is
        // out of range.
        static bool Byte(float channel, out int b)
        {
            b = (int)MathF.Round(channel * 255f);
            return b is >= 0 and <= 255 && b / 255f == channel;
        }
        // One failing channel sends the whole colour to the float array below, so no precision is
        // lost. Opaque red is "#FF0000", and with alpha 0.2, which is byte 51, it is "#FF000033".
        if (Byte(c.r, out var r) && Byte(c.g, out var g) && Byte(c.b, out var b) && Byte(c.a, out var a))
        {
            var hex = string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");
            return JsonValue.Create(a == 255 ? hex : hex + a.ToString("X2", CultureInfo.InvariantCulture));
        }
        return new JsonArray(c.r, c.g, c.b, c.a);
    }

    private static JsonNode Mask(LayerMask mask)
    {
        var names = new JsonArray();
        for (var layer = 0; layer < 32; layer++)
        {
            if (!mask.Contains(layer))
            {
                continue;
            }
            if (Layers.NameOf(layer) is not { } name)
            {
                // One set layer without a name would make the list incomplete, so the names
                // gathered so far are dropped for the mask's number. An empty mask gives an empty
                // array.
                return JsonValue.Create(mask.Value);
            }
            names.Add(name);
        }
        return names;
    }

    private static JsonNode EnumValue(Enum e, Type type)
    {
        // Comes before the flag split, so a combination with a name of its own is written as that
        // one name.
        if (Enum.IsDefined(type, e))
        {
            return JsonValue.Create(e.ToString());
        }
        if (type.IsDefined(typeof(FlagsAttribute), false))
        {
            var bits = Convert.ToUInt64(e, CultureInfo.InvariantCulture);
            var names = new JsonArray();
            foreach (var v in Enum.GetValues(type))
            {
                var flag = Convert.ToUInt64(v, CultureInfo.InvariantCulture);
                // A flag is taken only while all its bits are still left. With A=1, B=2, AB=3 and
                // C=4, the value 7 takes A and B, skips AB as its bits are used up, then takes C,
                // giving ["A", "B", "C"].
                if (flag != 0 && (bits & flag) == flag)
                {
                    names.Add(Enum.GetName(type, v));
                    bits &= ~flag;
                }
            }
            // Bits left over belong to no named flag, and the value is refused below instead of
            // being written in part. A zero without a name gives an empty array.
            if (bits == 0)
            {
                return names;
            }
        }
        throw new InvalidOperationException($"{type.Name} value {e} has no name to write");
    }

    /// <summary>
    /// The fields of <paramref name="type"/> whose values in <paramref name="live"/> differ from
    /// <paramref name="baseline"/>'s (both written for comparing), taken from <paramref name="output"/>
    /// (the same values written as the file needs them). Plain objects differ field by field, as they are
    /// read onto the value already there; anything else (arrays, dictionaries) differs as a whole.
    /// </summary>
    private static JsonObject Diff(Type type, JsonObject live, JsonObject baseline, JsonObject output)
    {
        var result = new JsonObject();
        foreach (var m in AuthoredMember.Of(type))
        {
            var l = live[m.Name];
            var b = baseline[m.Name];
            // Both sides must be objects to go field by field: {min: 1, max: 5} against {min: 1,
            // max: 3} gives {max: 5}. When one side is null, the value is compared and written
            // whole.
            if (ValueReader.IsPlainObject(Nullable.GetUnderlyingType(m.Type) ?? m.Type) && l is JsonObject lo && b is JsonObject bo)
            {
                var inner = Diff(Nullable.GetUnderlyingType(m.Type) ?? m.Type, lo, bo, output[m.Name]!.AsObject());
                if (inner.Count > 0)
                {
                    result[m.Name] = inner;
                }
            }
            else if (!JsonNode.DeepEquals(l, b))
            {
                // A field that was cleared is written as an explicit null, which overrides the
                // baseline's value. The clone is needed because a JSON node can have only one
                // parent and this one still belongs to the output.
                result[m.Name] = output[m.Name]?.DeepClone();
            }
        }
        return result;
    }

    /// <summary>Indents by two spaces and keeps short arrays and objects on one line.</summary>
    public static string Format(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Prints a node on one line if it fits, and otherwise one entry per line with each entry
    /// judged again one level deeper. The caller has already written the indent and any key, so the
    /// first line is not indented here.
    /// </summary>
    private static void Write(StringBuilder sb, JsonNode? node, int indent)
    {
        var inline = Inline(node);
        // At indent 2 the text may be up to 96 characters long. A single value, such as a long
        // string, cannot be split and is printed whole whatever its length.
        if (inline.Length + indent * 2 <= LineWidth || node is not (JsonObject or JsonArray))
        {
            sb.Append(inline);
            return;
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (node is JsonArray array)
        {
            sb.Append("[\n");
            for (var i = 0; i < array.Count; i++)
            {
                sb.Append(pad);
                Write(sb, array[i], indent + 1);
                sb.Append(i < array.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append(']');
            return;
        }
        var obj = (JsonObject)node;
        sb.Append("{\n");
        var n = 0;
        foreach (var (key, value) in obj)
        {
            sb.Append(pad).Append(JsonValue.Create(key).ToJsonString(leafOptions)).Append(": ");
            Write(sb, value, indent + 1);
            sb.Append(++n < obj.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent * 2).Append('}');
    }

    /// <summary>
    /// Builds the one-line form by hand to get spaces after commas and colons and inside braces,
    /// which the serializer's compact output lacks. A JSON null is a null node here, so it needs
    /// its own case.
    /// </summary>
    private static string Inline(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonArray array:
                return "[" + string.Join(", ", array.Select(Inline)) + "]";
            case JsonObject obj:
                return obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => JsonValue.Create(p.Key).ToJsonString(leafOptions) + ": " + Inline(p.Value))) + " }";
            default:
                return node.ToJsonString(leafOptions);
        }
    }
}
