using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grabline.Engine;

/// <summary>
/// A parsed, checked object template: a tree of scene objects with their components and field values,
/// loaded by resource path (<see cref="Resources.Load"/>) and copied into the scene by
/// <see cref="Instantiate(Transform?, bool)"/>.
/// </summary>
public sealed class ObjectTemplate
{
    // Which template each instance root came from, so a written tree keeps its nested templates.
    private static readonly ConditionalWeakTable<SceneObject, ObjectTemplate> origins = new();

    internal ObjectTemplate(string path, JsonSource source, TemplateNode root)
    {
        Path = path;
        Source = source;
        Root = root;
    }

    /// <summary>The resource path, "Level/lv7".</summary>
    public string Path { get; }
    internal JsonSource Source { get; }
    internal TemplateNode Root { get; }
    internal ShapeNode Shape { get; set; } = null!;

    /// <summary>This template and, one by one, the templates it nests along its deepest line of nesting.</summary>
    internal IReadOnlyList<string> NestingChain { get; set; } = [];

    /// <summary>The name the instance's root gets.</summary>
    public string RootName => Shape.Name;

    /// <summary>The template <paramref name="instanceRoot"/> was made from, if it is the root of an instance.</summary>
    public static ObjectTemplate? SourceOf(SceneObject instanceRoot) => origins.TryGetValue(instanceRoot, out var t) ? t : null;

    /// <summary>
    /// Makes a copy of the tree under <paramref name="parent"/> (null: at the scene root). The template's
    /// pose is local to the parent, or with <paramref name="keepWorldPosition"/> a world pose. Every field
    /// is set before any component wakes; inactive objects stay asleep until activated.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool keepWorldPosition = false) =>
        Instantiate(parent, keepWorldPosition, null, null);

    /// <summary>Makes a copy at a world position (and rotation about z, in degrees) under an optional parent.</summary>
    public SceneObject Instantiate(Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Instantiate(parent, true, position, rotation);

    private SceneObject Instantiate(Transform? parent, bool keepWorldPosition, Vector3? position, float? rotation)
    {
        var scene = parent?.SceneObject.Scene ?? Scene.Current;
        return InstantiateInto(scene, parent, keepWorldPosition, position, rotation, null);
    }

    /// <summary>
    /// Builds the copy in <paramref name="scene"/>; <paramref name="built"/> (when given) learns where each
    /// component came from, and <paramref name="overridden"/> where each field an outer template overrides
    /// was written (the outermost override, the one that holds). With <paramref name="asleep"/> no component
    /// ever wakes (for a scene that is only looked at: the validator and the template writer).
    /// </summary>
    internal SceneObject InstantiateInto(Scene scene, Transform? parent, bool keepWorldPosition, Vector3? position, float? rotation,
        Dictionary<Component, (ObjectTemplate Template, string JsonPath)>? built, bool asleep = false,
        Dictionary<(Component Component, string Field), (ObjectTemplate Template, string JsonPath)>? overridden = null)
    {
        var pending = new List<Action>();
        SceneObject? root = null;
        var construction = scene.BeginConstruction();
        try
        {
            var builder = new Builder(scene, pending, built, overridden);
            root = builder.BuildTemplate(this, keepWorldPosition ? null : parent);
            if (position is { } p)
            {
                root.Transform.LocalPosition = p;
            }
            if (rotation is { } r)
            {
                root.Transform.LocalRotation = r;
            }
            if (keepWorldPosition && parent != null)
            {
                root.Transform.SetParent(parent, keepWorldPosition: true);
            }
            foreach (var set in pending)
            {
                set();
            }
        }
        catch
        {
            // Nothing half-built wakes.
            SceneObject.DestroyImmediate(root);
            construction.Dispose();
            throw;
        }
        if (!asleep)
        {
            construction.Dispose();
        }
        return root;
    }

    internal static void MarkOrigin(SceneObject obj, ObjectTemplate template) => origins.AddOrUpdate(obj, template);

    private sealed class Builder
    {
        private readonly Scene scene;
        private readonly List<Action> pending;
        private readonly Dictionary<Component, (ObjectTemplate, string)>? built;
        private readonly Dictionary<(Component, string), (ObjectTemplate, string)>? overridden;

        public Builder(Scene scene, List<Action> pending, Dictionary<Component, (ObjectTemplate, string)>? built,
            Dictionary<(Component, string), (ObjectTemplate, string)>? overridden)
        {
            this.scene = scene;
            this.pending = pending;
            this.built = built;
            this.overridden = overridden;
        }

        /// <summary>Builds <paramref name="template"/>'s tree; its own references resolve from its root.</summary>
        public SceneObject BuildTemplate(ObjectTemplate template, Transform? parent)
        {
            SceneObject? root = null;
            root = BuildNode(template, template.Root, parent, () => root!);
            MarkOrigin(root, template);
            return root;
        }

        private SceneObject BuildNode(ObjectTemplate template, TemplateNode node, Transform? parent, Func<SceneObject> templateRoot)
        {
            SceneObject obj;
            if (node.Nested != null)
            {
                obj = BuildTemplate(node.Nested, parent);
                if (node.Name != null)
                {
                    obj.Name = node.Name;
                }
                ApplyObjectValues(obj, node.Tag, node.Layer, node.Active, node.Position, node.Rotation, node.Scale);
                foreach (var o in node.Overrides)
                {
                    QueueOverride(template, templateRoot, obj, o);
                }
            }
            else
            {
                obj = new SceneObject(node.Name!, parent, scene);
                ApplyObjectValues(obj, node.Tag, node.Layer, node.Active, node.Position, node.Rotation, node.Scale);
            }
            // An instance's own components and children come after the nested template's.
            foreach (var declared in node.Components)
            {
                var component = obj.AddComponent(declared.Type);
                built?.Add(component, (template, declared.JsonPath));
                if (declared.Fields.Count > 0)
                {
                    pending.Add(() =>
                    {
                        ValueReader? reader = null;
                        foreach (var f in declared.Fields)
                        {
                            // A value every copy shares is read from the JSON once per template.
                            if (f.IsPrepared)
                            {
                                f.Member.Set(component, f.Prepared);
                                continue;
                            }
                            reader ??= LiveReader(template, templateRoot());
                            var current = f.IntoCurrent ? f.Member.Get(component) : null;
                            if (reader.TryRead(f.Value, f.Member.Type, current, f.JsonPath, out var value))
                            {
                                f.Member.Set(component, value);
                                if (f.Shareable)
                                {
                                    f.Prepared = value;
                                    f.IsPrepared = true;
                                }
                            }
                        }
                        if (reader != null)
                        {
                            ThrowIfAny(reader);
                        }
                    });
                }
            }
            foreach (var child in node.Children)
            {
                BuildNode(template, child, obj.Transform, templateRoot);
            }
            return obj;
        }

        private void QueueOverride(ObjectTemplate template, Func<SceneObject> templateRoot, SceneObject instanceRoot, OverrideSpec o)
        {
            var target = ObjectPath.Walk(instanceRoot, o.Target, static s => Children(s), static s => s.Name)
                ?? throw new ContentException(template.Source.Problem(o.JsonPath, $"no object at \"{o.TargetPath}\""));
            ApplyObjectValues(target, o.Tag, o.Layer, o.Active, o.Position, o.Rotation, o.Scale);
            foreach (var child in o.Children)
            {
                BuildNode(template, child, target.Transform, templateRoot);
            }
            foreach (var c in o.Components)
            {
                var component = Nth(target, c.Type, c.Index)
                    ?? throw new ContentException(template.Source.Problem(c.JsonPath, $"\"{o.TargetPath}\" has no {c.Type.Name}"));
                if (overridden != null)
                {
                    // Outer templates are queued after the ones they nest, so the last write is the one that holds.
                    foreach (var (name, _, path) in c.Fields)
                    {
                        overridden[(component, name)] = (template, path);
                    }
                }
                pending.Add(() =>
                {
                    var reader = LiveReader(template, templateRoot());
                    foreach (var (name, value, path) in c.Fields)
                    {
                        var member = AuthoredMember.Find(component.GetType(), name)!;
                        var current = ValueReader.IsPlainObject(member.Type) ? member.Get(component) : null;
                        if (reader.TryRead(value, member.Type, current, path, out var v))
                        {
                            member.Set(component, v);
                        }
                    }
                    ThrowIfAny(reader);
                });
            }
        }

        private static void ApplyObjectValues(SceneObject obj, string? tag, int? layer, bool? active, Vector3? position, float? rotation, Vector3? scale)
        {
            if (tag != null)
            {
                obj.Tag = tag;
            }
            if (layer is { } l)
            {
                obj.Layer = l;
            }
            if (position is { } p)
            {
                obj.Transform.LocalPosition = p;
            }
            if (rotation is { } r)
            {
                obj.Transform.LocalRotation = r;
            }
            if (scale is { } s)
            {
                obj.Transform.LocalScale = s;
            }
            if (active is { } a)
            {
                obj.SetActive(a);
            }
        }

        private static ValueReader LiveReader(ObjectTemplate template, SceneObject root)
        {
            var problems = new List<ContentProblem>();
            ValueReader? reader = null;
            reader = new ValueReader(template.Source, problems)
            {
                Live = true,
                Resolve = (r, type, path) =>
                {
                    var target = ObjectPath.Walk(root, r.Parts, static s => Children(s), static s => s.Name);
                    if (target == null)
                    {
                        reader!.Problem(path, $"no object at \"{r.Path}\" in this template");
                        return null;
                    }
                    var picked = r.Select(target, type, out var error);
                    if (picked == null)
                    {
                        reader!.Problem(path, error!);
                    }
                    return picked;
                },
            };
            return reader;
        }

        private static void ThrowIfAny(ValueReader reader)
        {
            if (reader.Problems.Count > 0)
            {
                throw new ContentException(reader.Problems.ToArray());
            }
        }

        private static Component? Nth(SceneObject obj, Type type, int index)
        {
            var seen = 0;
            foreach (var c in obj.Components)
            {
                if (type.IsInstanceOfType(c) && seen++ == index)
                {
                    return c;
                }
            }
            return null;
        }
    }

    internal static IReadOnlyList<SceneObject> Children(SceneObject obj)
    {
        var list = new List<SceneObject>(obj.Transform.ChildCount);
        foreach (var c in obj.Transform.Children)
        {
            list.Add(c.SceneObject);
        }
        return list;
    }

    public override string ToString() => $"ObjectTemplate({Path})";
}
