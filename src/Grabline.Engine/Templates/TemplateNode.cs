using System.Numerics;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>One object of a parsed template: its own values, or an instance of another template with overrides.</summary>
internal sealed class TemplateNode
{
    public required string JsonPath { get; init; }
    public string? Name { get; set; }
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public float? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    /// <summary>The object's components and children; on an instance, the ones it adds to the nested root.</summary>
    public List<ComponentSpec> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Set when this object is an instance of another template.</summary>
    public ObjectTemplate? Nested { get; set; }
    public List<OverrideSpec> Overrides { get; } = new();
}

/// <summary>A component of a template object and the fields the template gives it.</summary>
internal sealed record ComponentSpec(Type Type, string JsonPath, List<FieldSpec> Fields);

/// <summary>One authored field value, kept as JSON until an instance is made.</summary>
internal sealed record FieldSpec(AuthoredMember Member, JsonElement Value, string JsonPath)
{
    /// <summary>
    /// Whether the value read for one copy can be given to every other copy as it is: numbers, text,
    /// enums, vectors, colours, layer masks and shared named assets (a sprite by name) are; arrays,
    /// lists, plain objects and references are made or resolved anew for each copy.
    /// </summary>
    public bool Shareable { get; } = IsShareable(Member.Type);

    /// <summary>A plain class or struct read into the component's own value (found once, not per copy).</summary>
    public bool IntoCurrent { get; } = ValueReader.IsPlainObject(Member.Type);

    /// <summary>The value read by the first copy, when <see cref="Shareable"/>; later copies take it instead of reading the JSON again.</summary>
    public object? Prepared { get; set; }

    public bool IsPrepared { get; set; }

    private static bool IsShareable(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(System.Numerics.Vector2)
            || type == typeof(System.Numerics.Vector3) || type == typeof(Color) || type == typeof(LayerMask)
            || typeof(INamedAsset).IsAssignableFrom(type);
    }
}

/// <summary>Changes a template instance makes to one of its objects (by path from the instance's root).</summary>
internal sealed class OverrideSpec
{
    public required string TargetPath { get; init; }
    public required List<(string Name, int Index)> Target { get; init; }
    public required string JsonPath { get; init; }
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public float? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<ComponentOverride> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

/// <summary>Field values for the <see cref="Index"/>-th component of a type on an overridden object.</summary>
internal sealed record ComponentOverride(Type Type, int Index, string JsonPath, List<(string Name, JsonElement Value, string JsonPath)> Fields);

/// <summary>The structure of an expanded template (nested instances included): what references are checked against.</summary>
internal sealed class ShapeNode
{
    public required string Name { get; set; }
    public List<ShapeNode> Children { get; } = new();
    public List<Type> Components { get; } = new();

    public ShapeNode Clone(string name)
    {
        var copy = new ShapeNode { Name = name };
        copy.Components.AddRange(Components);
        foreach (var c in Children)
        {
            copy.Children.Add(c.Clone(c.Name));
        }
        return copy;
    }
}
