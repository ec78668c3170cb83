/*
 * Builds the JSON Schema text for object templates by reflection over the component types, so a
 * changed authored field shows up the next time it is built. Build fills one shared table of
 * definitions: a definition per component through Builder.Fields, then the fixed ones for objects,
 * overrides, layers and references. Fields and Value call each other, and Value adds further
 * definitions to the same table for plain data types it meets. Definitions point to one another by
 * name through Ref, which lets objects nest without end. Once the table is complete it is sorted,
 * put under the root and printed by TemplateFormat.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.LevelForge;

/// <summary>
/// A JSON Schema (draft 2020-12) of object templates: objects, nested instances with their overrides,
/// and every component the game's content can name with its authored fields and their value forms. An
/// editor given it completes and checks level files; run-time state is not in it, as content cannot set it.
/// </summary>
public static class TemplateSchema
{
    /// <summary>Where the schema is kept, from the repository's root.</summary>
    public const string File = "docs/template.schema.json";

    private static readonly string[] transformKeys = ["position", "rotation", "scale"];

    /// <summary>Every concrete component type of the engine and the game, by the name content uses.</summary>
    public static IReadOnlyList<Type> ComponentTypesInContent()
    {
        // One known type from each side is enough to find the engine's and the game's assemblies.
        Assembly[] assemblies = [typeof(Component).Assembly, typeof(Grabline.Game.GameController).Assembly];
        // Abstract types and open generics cannot be instantiated, so content has no use for their
        // names. The ordinal sort makes the result independent of reflection order and of the
        // machine's culture.
        return assemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.IsPublic && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
            .OrderBy(t => ComponentTypes.NameOf(t), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Returns the schema as formatted text and writes nothing to disk. The same types and layer
    /// names give the same text.
    /// </summary>
    public static string Build()
    {
        var defs = new JsonObject();
        // The builder holds this same object, so the definitions it adds for nested data types
        // land beside those added below.
        var builder = new Builder(defs);
        var types = ComponentTypesInContent();
        var componentNames = new JsonArray();
        var componentObjects = new JsonObject();
        // An override names its components directly as keys next to the object's own settings, so
        // the loop below adds one property per component to these.
        var overrideProperties = new JsonObject
        {
            ["tag"] = new JsonObject { ["type"] = "string" },
            ["layer"] = Ref("layer"),
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["transform"] = Ref("transform"),
            ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
        };
        foreach (var t in types)
        {
            var name = ComponentTypes.NameOf(t);
            componentNames.Add(name);
            // The prefix keeps component definitions apart from the fixed ones, such as
            // "transform", and from the "value." ones of data types.
            var key = "component." + name;
            defs[key] = builder.Fields(t);
            // In a component list the fields may be null, as in {"LineRenderer": null}; in an
            // override they must be an object.
            componentObjects[name] = new JsonObject { ["anyOf"] = new JsonArray(Ref(key), new JsonObject { ["type"] = "null" }) };
            overrideProperties[name] = Ref(key);
        }
        // A name needs at least one character, has no slash and does not end in "]", since
        // reference paths use a slash between names and a bracketed index after them: "Saw"
        // passes, "Saw[1]" does not. No property is required, and unknown ones are rejected, so a
        // misspelt key is reported.
        defs["object"] = new JsonObject
        {
            ["description"] = "A scene object, or (with \"template\") an instance of another template.",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["template"] = new JsonObject { ["type"] = "string", ["description"] = "resource path of the nested template, e.g. \"Common/LevelFrame\"" },
                ["name"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[^/]*[^/\\]]$" },
                ["tag"] = new JsonObject { ["type"] = "string" },
                ["layer"] = Ref("layer"),
                ["active"] = new JsonObject { ["type"] = "boolean" },
                ["transform"] = Ref("transform"),
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                ["overrides"] = new JsonObject
                {
                    ["description"] = "changes to the nested template's objects, by path from its root (\".\" is the root)",
                    ["type"] = "object",
                    ["additionalProperties"] = Ref("override"),
                },
            },
            ["additionalProperties"] = false,
        };
        // The pattern admits a component name with an index, such as "LineRenderer[1]". Under such
        // a key any object is accepted: its fields are not checked, unlike those under a plain
        // component name.
        defs["override"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = overrideProperties,
            ["patternProperties"] = new JsonObject { ["^[A-Za-z_][A-Za-z0-9_.]*\\[[0-9]+\\]$"] = new JsonObject { ["type"] = "object" } },
            ["additionalProperties"] = false,
        };
        // A component is either a bare name or an object with exactly one key, the name, holding
        // its fields. The two limits on the property count reject both {} and two components in
        // one entry.
        defs["component"] = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["enum"] = componentNames },
                new JsonObject
                {
                    ["type"] = "object",
                    ["minProperties"] = 1,
                    ["maxProperties"] = 1,
                    ["properties"] = componentObjects,
                    ["additionalProperties"] = false,
                }),
        };
        defs["transform"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["position"] = Ref("vector"),
                ["rotation"] = new JsonObject { ["type"] = "number", ["description"] = "degrees about z" },
                ["scale"] = Ref("vector"),
            },
            ["additionalProperties"] = false,
        };
        // The third number may be left out, so both [1, 2] and [1, 2, 3] are valid.
        defs["vector"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 2, ["maxItems"] = 3 };
        // Either # with six or eight hex digits, or three or four numbers from 0 to 1.
        defs["color"] = new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 }, ["minItems"] = 3, ["maxItems"] = 4 }),
        };
        var layerNames = new JsonArray();
        // Covers the 32 layer slots, 0 to 31. Slots without a name are left out of the name list
        // but can still be given by number through "layer".
        for (var i = 0; i < 32; i++)
        {
            if (Layers.NameOf(i) is { Length: > 0 } n)
            {
                layerNames.Add(n);
            }
        }
        defs["layerName"] = new JsonObject { ["enum"] = layerNames };
        defs["layer"] = new JsonObject { ["anyOf"] = new JsonArray(Ref("layerName"), new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 }) };
        // A mask is either the integer itself or a list of layer names; a single name outside a
        // list is not accepted.
        defs["layerMask"] = new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "integer" }, new JsonObject { ["type"] = "array", ["items"] = Ref("layerName") }) };
        // A reference is a path string, null, or an object whose "ref" is required while "type"
        // and "index" are optional. The schema checks only this form, not whether the path leads
        // anywhere.
        defs["reference"] = new JsonObject
        {
            ["description"] = "a path from the template's root: \".\", \"Hand/Wrist\", \"Saw[1]\", \"Hand/Arm:LineRenderer\"",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string" },
                new JsonObject { ["type"] = "null" },
                new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["ref"] = new JsonObject { ["type"] = "string" },
                        ["type"] = new JsonObject { ["type"] = "string" },
                        ["index"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
                    },
                    ["required"] = new JsonArray("ref"),
                    ["additionalProperties"] = false,
                }),
        };
        // The root only points at "object", so a whole file and a nested child are held to the
        // same rules. Sorting has to come after the last definition is added, because it empties
        // the table.
        var schema = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = "https://grabline.invalid/template.schema.json",
            ["title"] = "Grabline object template (levels, the level frame, shared pieces)",
            ["description"] = "Written by `LevelForge schema`; docs/templates.md describes the format.",
            ["$ref"] = "#/$defs/object",
            ["$defs"] = Sorted(defs),
        };
        // ToJsonString escapes characters such as the + in the patterns; Format decodes them and
        // prints them plainly, in the same style as the level files.
        return TemplateFormat.Format(schema.ToJsonString());
    }

    /// <summary>
    /// Moves the entries of o into a new object in ordinal key order and leaves o empty. A JSON
    /// node can have only one parent, so each is removed before it is added to the copy, and the
    /// list is a snapshot that allows removal during the loop.
    /// </summary>
    private static JsonObject Sorted(JsonObject o)
    {
        var copy = new JsonObject();
        foreach (var (k, v) in o.OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
        {
            o.Remove(k);
            copy[k] = v;
        }
        return copy;
    }

    /// <summary>
    /// Makes a new node on each call, because one node cannot be placed in two parents.
    /// </summary>
    private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    private sealed class Builder(JsonObject defs)
    {
        /// <summary>
        /// Describes a type as an object with one property per authored member. None is required,
        /// so content may set just some of them, but a name that is not a member is an error.
        /// </summary>
        public JsonObject Fields(Type type)
        {
            var props = new JsonObject();
            foreach (var m in AuthoredMember.Of(type))
            {
                props[m.Name] = Value(m.Type);
            }
            return new JsonObject
            {
                ["description"] = type.FullName,
                ["type"] = "object",
                ["properties"] = props,
                ["additionalProperties"] = false,
            };
        }

        /// <summary>
        /// The first matching test decides, so the order matters: special types come before the
        /// general ones that would also take them. An enum, for example, would otherwise reach the
        /// data type case near the end and be described by its fields.
        /// </summary>
        private JsonNode Value(Type type)
        {
            // An int? becomes the schema of int or null.
            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                return OrNull(Value(inner));
            }
            if (type == typeof(bool))
            {
                return new JsonObject { ["type"] = "boolean" };
            }
            if (type == typeof(int) || type == typeof(long))
            {
                return new JsonObject { ["type"] = "integer" };
            }
            if (type == typeof(float) || type == typeof(double))
            {
                return new JsonObject { ["type"] = "number" };
            }
            if (type == typeof(string))
            {
                return new JsonObject { ["type"] = new JsonArray("string", "null") };
            }
            if (type.IsEnum)
            {
                var names = new JsonArray(Enum.GetNames(type).Select(n => (JsonNode)n).ToArray());
                var one = new JsonObject { ["enum"] = names };
                // A flags enum takes one name or a list of names. The list needs a clone, since
                // the first copy already has a parent.
                return type.IsDefined(typeof(FlagsAttribute), false)
                    ? new JsonObject { ["anyOf"] = new JsonArray(one, new JsonObject { ["type"] = "array", ["items"] = one.DeepClone() }) }
                    : one;
            }
            if (type == typeof(Vector2) || type == typeof(Vector3))
            {
                return Ref("vector");
            }
            if (type == typeof(Color))
            {
                return Ref("color");
            }
            if (type == typeof(LayerMask))
            {
                return Ref("layerMask");
            }
            if (typeof(INamedAsset).IsAssignableFrom(type))
            {
                return new JsonObject { ["type"] = new JsonArray("string", "null"), ["description"] = type.Name + " by name" };
            }
            // Scene objects, components and plain interfaces are written as paths to something in
            // the template. Generic interfaces are left out here and, being abstract, end at the
            // open schema below.
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface && !type.IsGenericType)
            {
                return Ref("reference");
            }
            if (type.IsArray)
            {
                return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(type.GetElementType()!) });
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(type.GetGenericArguments()[0]) });
            }
            // JSON keys are strings, so only dictionaries keyed by string are described; others
            // fall through to the open schema.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                return OrNull(new JsonObject { ["type"] = "object", ["additionalProperties"] = Value(type.GetGenericArguments()[1]) });
            }
            // What remains is a class or struct that holds data of its own, described field by
            // field. Collections, delegates and types in System namespaces are kept out.
            if (!type.IsPrimitive && !type.IsAbstract && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
                && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            {
                var key = "value." + type.Name;
                if (!defs.ContainsKey(key))
                {
                    // The empty entry goes in before the fields are read, so a type that contains
                    // itself, directly or through a list, finds its key and gets a reference
                    // instead of recursing forever. The finished definition then replaces it.
                    defs[key] = new JsonObject();
                    defs[key] = Fields(type);
                }
                // A struct cannot be null, a class can.
                return type.IsValueType ? Ref(key) : OrNull(Ref(key));
            }
            // An empty schema accepts any value, so a type not covered above, such as byte or a
            // dictionary keyed by int, is left unchecked rather than rejected.
            return new JsonObject();
        }

        /// <summary>
        /// The given node becomes a child of the new one, so it must not have a parent yet.
        /// </summary>
        private static JsonNode OrNull(JsonNode schema) => new JsonObject { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };
    }
}
