/*
 * Turns a template's JSON into an ObjectTemplate in two passes. The Read methods first build a
 * tree of TemplateNode in which field values stay raw JSON; Check then expands that tree, nested
 * templates included, into ShapeNode objects and tries the values and references against it.
 * Nested templates come through a callback that can lead back into Parse on the same thread, and
 * the per-thread loading list ties those calls together. Problems are gathered in a list so that
 * reading can go on past them, and a template is returned only when these steps added none.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>Reads a template file into a checked <see cref="ObjectTemplate"/>, collecting every problem it finds.</summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// These lists feed the hints for unknown keys; which keys are accepted is decided by the
    /// switch statements in ReadNode and ReadTransform. A new key has to be added in both places.
    /// </summary>
    private static readonly string[] objectKeys = { "name", "tag", "layer", "active", "transform", "components", "children" };
    private static readonly string[] instanceKeys = { "template", "name", "tag", "layer", "active", "transform", "overrides", "components", "children" };
    private static readonly string[] transformKeys = { "position", "rotation", "scale" };

    /// <summary>How many templates deep one may nest others (a level nests its frame, which nests the hand: 2 today).</summary>
    public const int MaxNesting = 16;

    /// <summary>How many objects deep an expanded template may be, its nested templates' objects included (the main scene is about 10 today).</summary>
    public const int MaxObjectDepth = 64;

    // The templates this thread is reading right now, outermost first: a template that nests itself is
    // caught, and so is nesting deeper than MaxNesting, before it could run the stack out. Per thread,
    // because the scene's templates are read on two at once.
    [ThreadStatic]
    private static List<string>? loading;

    private readonly JsonSource source;
    private readonly List<ContentProblem> problems;
    /// <summary>
    /// Has to return a finished template or throw ContentException, which LoadNested turns into a
    /// problem of this file. A nested template must be finished because its Shape and NestingChain
    /// are read here.
    /// </summary>
    private readonly Func<string, ObjectTemplate> loadNested;

    private TemplateParser(JsonSource source, List<ContentProblem> problems, Func<string, ObjectTemplate> loadNested)
    {
        this.source = source;
        this.problems = problems;
        this.loadNested = loadNested;
    }

    /// <summary>Parses <paramref name="resourcePath"/>; null when anything is wrong (the reasons are in <paramref name="problems"/>).</summary>
    public static ObjectTemplate? Parse(string resourcePath, string file, List<ContentProblem> problems, Func<string, ObjectTemplate> loadNested)
    {
        var found = new List<ContentProblem>();
        var template = ParseInto(resourcePath, file, found, loadNested);
        // In the order they appear in the file (the checks run in several passes).
        problems.AddRange(found.OrderBy(p => p.Line));
        return template;
    }

    private static ObjectTemplate? ParseInto(string resourcePath, string file, List<ContentProblem> problems, Func<string, ObjectTemplate> loadNested)
    {
        var display = ResourcePath.Display(resourcePath);
        if (!File.Exists(file))
        {
            var hint = resourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? " (a resource path has no extension)" : "";
            problems.Add(new ContentProblem(display, 0, "", "no such template under content/Resources" + hint));
            return null;
        }
        loading ??= new List<string>();
        // A template is in this list from before its nodes are read until its checks end. If a
        // nests b and b nests a, the list holds a and b when a is asked for again, and the loop
        // ends here instead of recursing.
        if (loading.Contains(file))
        {
            problems.Add(new ContentProblem(display, 0, "", "the template nests itself"));
            return null;
        }
        // The list holds the templates around this one, so its count is this one's nesting depth:
        // 0 for the outermost, 16 for the deepest allowed, and 17 is refused before the file is
        // read.
        if (loading.Count > MaxNesting)
        {
            var chain = loading.Select(ResourcePathOf).Append(resourcePath);
            problems.Add(new ContentProblem(display, 0, "", $"{NestingTooDeep}{MaxNesting} deep: {string.Join(" > ", chain)}"));
            return null;
        }
        var source = JsonSource.Parse(display, File.ReadAllBytes(file), problems);
        if (source == null)
        {
            return null;
        }
        loading.Add(file);
        try
        {
            var parser = new TemplateParser(source, problems, loadNested);
            // Whatever is added after this point, by reading or by checking, makes the result
            // null.
            var before = problems.Count;
            // Without a "name", the root is called after the last part of its path: "Level/lv7"
            // gives "lv7". With no '/', LastIndexOf gives -1 and the slice starts at 0, taking the
            // whole path.
            var defaultName = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
            var root = parser.ReadNode(source.Root, "$", defaultName);
            if (root == null)
            {
                return null;
            }
            // Values are checked even when the structure had problems, so one pass reports them all.
            var template = new ObjectTemplate(resourcePath, source, root);
            // Check must come first, because it sets the Shape that CheckDepth walks.
            parser.Check(template);
            parser.CheckDepth(template.Shape);
            parser.CheckNesting(template);
            return problems.Count > before ? null : template;
        }
        finally
        {
            // Runs on failure too. An entry left behind would make the next load of this file on
            // this thread report that it nests itself.
            loading.Remove(file);
        }
    }

    private void Problem(string path, string message) => problems.Add(source.Problem(path, message));

    /// <summary>
    /// Serves as the start of the message and as the mark by which LoadNested recognises it, so
    /// both uses must share this constant.
    /// </summary>
    private const string NestingTooDeep = "templates nest more than ";

    /// <summary>
    /// Goes back from a file to the path an author writes, for the chain shown in messages:
    /// Level/lv7.json under the content folder becomes "Level/lv7".
    /// </summary>
    private static string ResourcePathOf(string file)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(ContentPaths.Resources), file).Replace(Path.DirectorySeparatorChar, '/');
        return relative.EndsWith(".json", StringComparison.Ordinal) ? relative[..^".json".Length] : relative;
    }

    /// <summary>
    /// Refuses nesting deeper than <see cref="MaxNesting"/> counted through the templates nested, read now
    /// or before (a cached template carries its own line of nesting), so the answer does not depend on the
    /// order templates were first read in.
    /// </summary>
    private void CheckNesting(ObjectTemplate template)
    {
        // Looks for the nested template with the longest chain. Nodes inside nested templates are
        // not visited, since their chains already account for them.
        TemplateNode? deepest = null;
        var pending = new Stack<TemplateNode>();
        pending.Push(template.Root);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (node.Nested != null && (deepest == null || node.Nested.NestingChain.Count > deepest.Nested!.NestingChain.Count))
            {
                deepest = node;
            }
            // Objects that an override adds may themselves be instances, so they are searched
            // along with the ordinary children.
            foreach (var child in node.Children.Concat(node.Overrides.SelectMany(o => o.Children)))
            {
                pending.Push(child);
            }
        }
        // The chain starts with this template, so its nesting depth is the count minus 1. A
        // template that nests nothing has a chain of one and depth 0; one that nests a frame that
        // nests a hand has three and depth 2.
        template.NestingChain = deepest == null ? [template.Path] : [template.Path, .. deepest.Nested!.NestingChain];
        if (template.NestingChain.Count - 1 > MaxNesting)
        {
            Problem(JsonSource.Child(deepest!.JsonPath, "template"), $"{NestingTooDeep}{MaxNesting} deep: {string.Join(" > ", template.NestingChain)}");
        }
    }

    /// <summary>Refuses an object tree deeper than <see cref="MaxObjectDepth"/>; walked with a list, not by recursion.</summary>
    private void CheckDepth(ShapeNode shape)
    {
        var pending = new Stack<(ShapeNode Node, int Depth)>();
        pending.Push((shape, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            // The root counts as depth 1, so an object at depth 64 passes and its child at 65 is
            // refused. The walk stops there, which gives one problem rather than one for each
            // object that is too deep.
            if (depth > MaxObjectDepth)
            {
                Problem("$", $"objects nest more than {MaxObjectDepth} deep (nested templates' objects included)");
                return;
            }
            foreach (var child in node.Children)
            {
                pending.Push((child, depth + 1));
            }
        }
    }

    /// <summary>
    /// Returns null only when the element is not an object. After other problems it still returns
    /// the node, so that the rest of the file is checked in the same run; ParseInto discards the
    /// result later.
    /// </summary>
    private TemplateNode? ReadNode(JsonElement e, string path, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, "expected an object");
            return null;
        }
        var node = new TemplateNode { JsonPath = path };
        // The presence of the key decides, even if its value turns out to be unusable. Such a node
        // may still have "overrides" and leave out its name, which avoids follow-on problems.
        var isInstance = e.TryGetProperty("template", out _);
        var allowed = isInstance ? instanceKeys : objectKeys;
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonSource.Child(path, p.Name);
            switch (p.Name)
            {
                // Accepted at the root and as a string; anywhere else the key falls through to the
                // default case and is reported as unknown.
                case "$schema" when path == "$" && p.Value.ValueKind == JsonValueKind.String:
                    // For editors: the JSON Schema that completes and checks the file.
                    break;
                case "template":
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        Problem(at, "expected a resource path");
                        break;
                    }
                    node.Nested = LoadNested(p.Value.GetString()!, at);
                    break;
                case "name":
                    node.Name = ReadName(p.Value, at);
                    break;
                case "tag":
                    node.Tag = ReadString(p.Value, at);
                    break;
                case "layer":
                    node.Layer = ReadLayer(p.Value, at);
                    break;
                case "active":
                    node.Active = ReadBool(p.Value, at);
                    break;
                case "transform":
                    ReadTransform(p.Value, at, out var position, out var rotation, out var scale);
                    node.Position = position;
                    node.Rotation = rotation;
                    node.Scale = scale;
                    break;
                case "components":
                    // On an instance: added to its root after the nested template's own.
                    ReadComponents(p.Value, at, node);
                    break;
                case "children":
                    // On an instance: added under its root after the nested template's own.
                    ReadChildren(p.Value, at, node.Children);
                    break;
                // On an object without "template" the guard fails and the key is reported as
                // unknown, because there is nothing to override.
                case "overrides" when isInstance:
                    ReadOverrides(p.Value, at, node);
                    break;
                default:
                    var hint = Suggest.Closest(p.Name, allowed) is { Length: > 0 } close ? close : $" (expected one of {string.Join(", ", allowed)})";
                    Problem(at, $"unknown key \"{p.Name}\"{hint}");
                    break;
            }
        }
        // An instance may stay unnamed: null means it keeps the name of the nested template's
        // root. For other objects the file name stands in at the root, while children get no
        // default and must have a name.
        if (node.Name == null && !isInstance)
        {
            if (defaultName == null)
            {
                Problem(path, "an object needs a \"name\"");
            }
            node.Name = defaultName;
        }
        return node;
    }

    private void ReadChildren(JsonElement e, string at, List<TemplateNode> into)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(at, "expected an array of objects");
            return;
        }
        var i = 0;
        foreach (var child in e.EnumerateArray())
        {
            // The index counts refused entries as well, so the paths in later problems still match
            // positions in the file.
            var c = ReadNode(child, JsonSource.Index(at, i++), null);
            if (c != null)
            {
                into.Add(c);
            }
        }
    }

    private ObjectTemplate? LoadNested(string resourcePath, string at)
    {
        // The nested file's failure is reported at the key in this file that names it, and null
        // lets reading continue. The filtered catch has to stand before the general one, which
        // would otherwise wrap the nesting message again at each level.
        try
        {
            return loadNested(resourcePath);
        }
        catch (ContentException e) when (e.Problem.Message.StartsWith(NestingTooDeep, StringComparison.Ordinal))
        {
            // Said once, where the outermost template names the first one of the chain, not wrapped at every step.
            Problem(at, e.Problem.Message);
            return null;
        }
        catch (ContentException e)
        {
            Problem(at, $"cannot use template \"{resourcePath}\": {e.Message}");
            return null;
        }
    }

    private string? ReadName(JsonElement e, string at)
    {
        var name = ReadString(e, at);
        if (name == null)
        {
            return null;
        }
        // Names are the steps of the paths that overrides and references walk, so they have to fit
        // the rule for such paths.
        if (!ObjectPath.IsValidName(name))
        {
            Problem(at, ObjectPath.NameRule);
            return null;
        }
        return name;
    }

    private string? ReadString(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            Problem(at, "expected a string");
            return null;
        }
        return e.GetString();
    }

    private bool? ReadBool(JsonElement e, string at)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return e.GetBoolean();
        }
        Problem(at, "expected true or false");
        return null;
    }

    private int? ReadLayer(JsonElement e, string at)
    {
        // A number outside 0..31, or one that is not a whole number such as 1.5, falls through to
        // the last message below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32)
        {
            return n;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.FromName(e.GetString()!);
            if (layer >= 0)
            {
                return layer;
            }
            Problem(at, $"unknown layer \"{e.GetString()}\"");
            return null;
        }
        Problem(at, "expected a layer name or a number 0..31");
        return null;
    }

    private void ReadTransform(JsonElement e, string at, out Vector3? position, out float? rotation, out Vector3? scale)
    {
        // Null means "not given", which differs from zero: on an instance or an override, a
        // missing value leaves the nested template's own pose as it is.
        position = null;
        rotation = null;
        scale = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(at, "expected an object with position, rotation, scale");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            var path = JsonSource.Child(at, p.Name);
            switch (p.Name)
            {
                case "position":
                    // With two numbers z takes the neutral value for its kind: [2, 3] becomes (2,
                    // 3, 0) as a position and (2, 3, 1) as a scale.
                    position = ReadVector(p.Value, path, 0f);
                    break;
                case "scale":
                    scale = ReadVector(p.Value, path, 1f);
                    break;
                case "rotation":
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        // A JSON number can still be refused by TryNumber, which then supplies the
                        // message.
                        if (ValueReader.TryNumber(p.Value, out var degrees, out var error))
                        {
                            rotation = (float)degrees;
                        }
                        else
                        {
                            Problem(path, error!);
                        }
                    }
                    else
                    {
                        Problem(path, "expected a number (degrees about z)");
                    }
                    break;
                default:
                    Problem(path, $"unknown key \"{p.Name}\" (expected one of {string.Join(", ", transformKeys)})");
                    break;
            }
        }
    }

    private Vector3? ReadVector(JsonElement e, string at, float defaultZ)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 2 or 3 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var v = new float[e.GetArrayLength()];
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!ValueReader.TryNumber(x, out var d, out var error))
                {
                    // The index moves on only after a number was read, so here it still points at
                    // the refused one.
                    Problem(JsonSource.Index(at, i), error!);
                    return null;
                }
                v[i++] = (float)d;
            }
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : defaultZ);
        }
        Problem(at, "expected [x, y] or [x, y, z]");
        return null;
    }

    private void ReadComponents(JsonElement e, string at, TemplateNode node)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(at, "expected an array of components: \"Type\" or {\"Type\": {fields}}");
            return;
        }
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var path = JsonSource.Index(at, i++);
            string typeName;
            JsonElement? fields = null;
            // For a bare "Type" problems point at the array entry; for the object form they point
            // at the key inside it.
            var fieldsPath = path;
            if (item.ValueKind == JsonValueKind.String)
            {
                typeName = item.GetString()!;
            }
            else if (item.ValueKind == JsonValueKind.Object && item.EnumerateObject().Count() == 1)
            {
                var only = item.EnumerateObject().First();
                typeName = only.Name;
                fieldsPath = JsonSource.Child(path, typeName);
                // {"Type": null} means the same as the bare "Type": a component with no authored
                // fields.
                if (only.Value.ValueKind != JsonValueKind.Null)
                {
                    fields = only.Value;
                }
            }
            else
            {
                Problem(path, "expected a component: \"Type\" or {\"Type\": {fields}}");
                continue;
            }
            var type = ComponentTypes.Find(typeName, out var error);
            if (type == null)
            {
                Problem(fieldsPath, error!);
                continue;
            }
            var declared = new ComponentSpec(type, fieldsPath, new List<FieldSpec>());
            if (fields is { } f)
            {
                if (f.ValueKind != JsonValueKind.Object)
                {
                    Problem(fieldsPath, $"expected an object with the fields of {type.Name}");
                    continue;
                }
                foreach (var p in f.EnumerateObject())
                {
                    var member = AuthoredMember.Find(type, p.Name);
                    if (member == null)
                    {
                        // Only the field is dropped. The component stays in the node, so
                        // references to it elsewhere in the file still find it and cause no
                        // further problems.
                        Problem(JsonSource.Child(fieldsPath, p.Name), ValueReader.UnknownField(type, p.Name));
                        continue;
                    }
                    // The value is stored unread. Its type is checked in the second pass, since a
                    // reference can be judged only once the whole tree is known.
                    declared.Fields.Add(new FieldSpec(member, p.Value, JsonSource.Child(fieldsPath, p.Name)));
                }
            }
            node.Components.Add(declared);
        }
    }

    private void ReadOverrides(JsonElement e, string at, TemplateNode node)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(at, "expected an object: {\"path\": {\"Component\": {fields}}}");
            return;
        }
        foreach (var target in e.EnumerateObject())
        {
            var targetPath = JsonSource.Child(at, target.Name);
            // This tests only how the path is written. Whether an object exists there is decided
            // in CheckNode, after the instance has been expanded.
            var parts = ObjectPath.Parse(target.Name, out var error);
            if (parts == null)
            {
                Problem(targetPath, error!);
                continue;
            }
            if (target.Value.ValueKind != JsonValueKind.Object)
            {
                Problem(targetPath, "expected an object: {\"Component\": {fields}}");
                continue;
            }
            var declared = new OverrideSpec { TargetPath = target.Name, Target = parts, JsonPath = targetPath };
            foreach (var p in target.Value.EnumerateObject())
            {
                var path = JsonSource.Child(targetPath, p.Name);
                switch (p.Name)
                {
                    case "tag":
                        declared.Tag = ReadString(p.Value, path);
                        break;
                    case "layer":
                        declared.Layer = ReadLayer(p.Value, path);
                        break;
                    case "active":
                        declared.Active = ReadBool(p.Value, path);
                        break;
                    case "transform":
                        ReadTransform(p.Value, path, out var position, out var rotation, out var scale);
                        declared.Position = position;
                        declared.Rotation = rotation;
                        declared.Scale = scale;
                        break;
                    case "children":
                        // Objects added under the overridden one (a slot the nested template leaves open).
                        ReadChildren(p.Value, path, declared.Children);
                        break;
                    default:
                        // A key that is none of the above is taken as a component type, so a
                        // misspelled "layr" ends up as an unknown component. That is why the
                        // message there also lists the other keys.
                        ReadComponentOverride(p, path, declared);
                        break;
                }
            }
            node.Overrides.Add(declared);
        }
    }

    private void ReadComponentOverride(JsonProperty p, string path, OverrideSpec declared)
    {
        var name = p.Name;
        var index = 0;
        if (name.EndsWith(']'))
        {
            var open = name.LastIndexOf('[');
            // For "Body[12]" open is 4, and the slice of 8 - 4 - 2 = 2 characters from 5 is "12".
            // The index counts from 0, and without brackets it is 0. "[1]" is refused for lacking
            // a type name, and NumberStyles.None refuses signs and spaces; "Body[]" fails as
            // empty.
            if (open <= 0 || !int.TryParse(name.AsSpan(open + 1, name.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
            {
                Problem(path, $"bad component index in \"{name}\"");
                return;
            }
            name = name[..open];
        }
        var type = ComponentTypes.Find(name, out var error);
        if (type == null)
        {
            Problem(path, error + " (an override names components, or tag, layer, active, transform, children)");
            return;
        }
        if (p.Value.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an object with the fields of {type.Name}");
            return;
        }
        // Fields are kept by name and not looked up yet, because the component found on the target
        // may be of a derived type with more fields than the type named here.
        var fields = new List<(string, JsonElement, string)>();
        foreach (var f in p.Value.EnumerateObject())
        {
            fields.Add((f.Name, f.Value, JsonSource.Child(path, f.Name)));
        }
        declared.Components.Add(new ComponentOverride(type, index, path, fields));
    }

    // ---- second pass: values and references against the expanded structure ----

    private void Check(ObjectTemplate template)
    {
        // Links each node to its expanded form, so that CheckNode can find the objects of an
        // instance without expanding it again.
        var shapes = new Dictionary<TemplateNode, ShapeNode>();
        var rootShape = BuildShape(template.Root, shapes);
        template.Shape = rootShape;
        // References are followed from this template's root, whichever node holds them. Fields
        // declared inside a nested template were checked against that template's own root when it
        // was parsed.
        var reader = new ValueReader(source, problems) { Resolve = (r, type, path) => CheckReference(rootShape, r, type, path) };
        CheckNode(template.Root, shapes, reader);
    }

    private static ShapeNode BuildShape(TemplateNode node, Dictionary<TemplateNode, ShapeNode> shapes)
    {
        ShapeNode shape;
        if (node.Nested != null)
        {
            // A copy is needed because the objects and components added below belong to this
            // instance alone, while the nested template's shape is shared by its other users.
            shape = node.Nested.Shape.Clone(node.Name ?? node.Nested.Shape.Name);
            foreach (var o in node.Overrides)
            {
                // Objects an override adds go where the instance will have them; a bad path is reported later.
                var target = ObjectPath.Walk(shape, o.Target, static s => s.Children, static s => s.Name);
                foreach (var child in o.Children)
                {
                    // Built even when the target is missing, because CheckNode still visits these
                    // children and looks up each instance among them in shapes.
                    var added = BuildShape(child, shapes);
                    target?.Children.Add(added);
                }
            }
        }
        else
        {
            shape = new ShapeNode { Name = node.Name ?? "" };
        }
        // Added after the nested template's own components and the overrides' children, in the
        // same order in which instances are built. Where a path or reference picks by index, the
        // order decides what it finds.
        foreach (var c in node.Components)
        {
            shape.Components.Add(c.Type);
        }
        foreach (var child in node.Children)
        {
            shape.Children.Add(BuildShape(child, shapes));
        }
        shapes[node] = shape;
        return shape;
    }

    /// <summary>
    /// Reports what is wrong with a reference and returns null in every case, as there are no live
    /// objects yet. The actual object is looked up each time a copy is made.
    /// </summary>
    private object? CheckReference(ShapeNode root, ObjectReference reference, Type fieldType, string path)
    {
        var target = ObjectPath.Walk(root, reference.Parts, static s => s.Children, static s => s.Name);
        if (target == null)
        {
            Problem(path, $"no object at \"{reference.Path}\" in this template");
            return null;
        }
        if (reference.Pick(target.Components, fieldType, out var error) == -1)
        {
            Problem(path, error!);
        }
        return null;
    }

    private void CheckNode(TemplateNode node, Dictionary<TemplateNode, ShapeNode> shapes, ValueReader reader)
    {
        foreach (var c in node.Components)
        {
            foreach (var f in c.Fields)
            {
                // Run for the problems it reports; the value is thrown away and read again when a
                // copy is made.
                reader.TryRead(f.Value, f.Member.Type, null, f.JsonPath, out _);
            }
        }
        foreach (var child in node.Children)
        {
            CheckNode(child, shapes, reader);
        }
        if (node.Nested == null)
        {
            return;
        }
        var instance = shapes[node];
        foreach (var o in node.Overrides)
        {
            foreach (var child in o.Children)
            {
                // Done before the target is looked up, so problems in the added objects are
                // reported even if the override's path is wrong.
                CheckNode(child, shapes, reader);
            }
            var target = ObjectPath.Walk(instance, o.Target, static s => s.Children, static s => s.Name);
            if (target == null)
            {
                Problem(o.JsonPath, $"no object at \"{o.TargetPath}\" in template \"{node.Nested.Path}\"");
                continue;
            }
            foreach (var c in o.Components)
            {
                // This is the type actually present, possibly derived from the one the override
                // names, and the field names below are looked up on it.
                var type = FindComponent(target, c.Type, c.Index);
                if (type == null)
                {
                    // Indexes count from 0 but the message counts from 1: index 1 reads "number
                    // 2", and index 0 is left out.
                    Problem(c.JsonPath, $"\"{o.TargetPath}\" in template \"{node.Nested.Path}\" has no {c.Type.Name}" + (c.Index > 0 ? $" number {c.Index + 1}" : ""));
                    continue;
                }
                foreach (var (name, value, path) in c.Fields)
                {
                    var member = AuthoredMember.Find(type, name);
                    if (member == null)
                    {
                        Problem(path, ValueReader.UnknownField(type, name));
                        continue;
                    }
                    reader.TryRead(value, member.Type, null, path, out _);
                }
            }
        }
    }

    /// <summary>The type of the <paramref name="index"/>-th component of <paramref name="type"/> on the object, or null.</summary>
    internal static Type? FindComponent(ShapeNode target, Type type, int index)
    {
        // The counter moves only on a match, since && skips seen++ for other types. Looking for A
        // with index 1 in A, B, A, the first A raises seen to 1, B is passed over and the last A
        // is returned. Derived types count as matches, as they do when overrides are applied to a
        // built copy.
        var seen = 0;
        foreach (var t in target.Components)
        {
            if (type.IsAssignableFrom(t) && seen++ == index)
            {
                return t;
            }
        }
        return null;
    }
}
