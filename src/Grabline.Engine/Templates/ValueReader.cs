/*
 * Turns JSON elements into boxed values by following the declared type of the field they are meant
 * for, using reflection to find members and build arrays, lists and objects. ReadMembers matches
 * each JSON property to an authored member and passes its value to TryRead, which wraps the
 * recursive Read; Read returns to ReadMembers for nested objects and goes through ReadItems for
 * arrays and lists. The methods share one problem list, and adding to it is how a read fails,
 * because null is also a valid result. When Live is off the same path runs, but plain objects are
 * not created and members are not set.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>
/// Reads authored values from JSON into the types fields have: bool, int, long, float, double, string,
/// enums by name, Vector2/Vector3 as arrays, Color as "#RRGGBB[AA]" or [r, g, b, a], LayerMask as a
/// number or layer names, arrays, List and string-keyed Dictionary of these, plain classes and structs
/// as objects, and references to objects and components by path. Problems are collected with the place
/// they are at; with no <see cref="Live"/> target the values are only checked.
/// </summary>
internal sealed class ValueReader
{
    public ValueReader(JsonSource source, List<ContentProblem> problems)
    {
        Source = source;
        Problems = problems;
    }

    public JsonSource Source { get; }
    /// <summary>
    /// The caller's own list, not a copy. It may already hold entries from earlier reads, since
    /// TryRead compares counts instead of testing for empty, but nothing may remove entries while a
    /// read is under way.
    /// </summary>
    public List<ContentProblem> Problems { get; }

    /// <summary>True when values are made and set; false when they are only checked.</summary>
    public bool Live { get; init; }

    /// <summary>
    /// Resolves (or, when checking, verifies) a reference for a field of the given type; reports its own
    /// problems. Null means references are not allowed here.
    /// </summary>
    public Func<ObjectReference, Type, string, object?>? Resolve { get; init; }

    /// <summary>
    /// A reader that gives up must come through here: returning null without adding a problem
    /// counts as a successful read of null.
    /// </summary>
    public void Problem(string path, string message) => Problems.Add(Source.Problem(path, message));

    /// <summary>Reads the fields of <paramref name="json"/> into <paramref name="instance"/> (null when checking).</summary>
    public void ReadMembers(JsonElement json, Type type, object? instance, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an object with the fields of {type.Name}");
            return;
        }
        // Only properties present in the JSON are visited, so members it leaves out keep the value
        // they have. A bad or unknown property does not end the loop, which lets one pass report
        // problems in several fields.
        foreach (var p in json.EnumerateObject())
        {
            var at = JsonSource.Child(path, p.Name);
            var member = AuthoredMember.Find(type, p.Name);
            if (member == null)
            {
                Problem(at, UnknownField(type, p.Name));
                continue;
            }
            // The present value of a nested object is handed down so that its unmentioned fields
            // survive: with a = 1 and b = 2, the JSON {"b": 5} leaves a at 1 and sets b to 5.
            // Other kinds of value are replaced whole, so nothing is fetched for them.
            var current = instance != null && IsPlainObject(member.Type) ? member.Get(instance) : null;
            if (TryRead(p.Value, member.Type, current, at, out var value) && Live && instance != null)
            {
                // Needed even when a nested object was filled in place: a struct was read into a
                // boxed copy, and only this call puts that copy back into its owner.
                member.Set(instance, value);
            }
        }
    }

    public static string UnknownField(Type type, string name)
    {
        // Checked before the spelling suggestion, because a name kept out of content is spelled
        // correctly and needs a different explanation.
        if (IsRunTimeState(type, name))
        {
            return $"\"{name}\" on {type.Name} is run-time state (the game sets it as it plays), not content";
        }
        return $"unknown field \"{name}\" on {type.Name}" + Suggest.Closest(name, AuthoredMember.Of(type).Select(m => m.Name));
    }

    /// <summary>
    /// The largest number, either way, a template may give a position, size, scale, speed or time: far
    /// beyond anything a level (9 by 13 world units) or a screen (1080 by 1920 canvas units) uses, and small
    /// enough that any sum or product of a few of them stays a number.
    /// </summary>
    public const double LargestNumber = 100_000;

    /// <summary>A JSON number as a finite double within <see cref="LargestNumber"/>, or why not.</summary>
    public static bool TryNumber(JsonElement e, out double value, out string? error)
    {
        // The element must already be known to be a number, since TryGetDouble throws on other
        // kinds. The limit is inclusive: -100000 passes and 100000.5 is refused.
        if (e.TryGetDouble(out value) && double.IsFinite(value) && Math.Abs(value) <= LargestNumber)
        {
            error = null;
            return true;
        }
        // The invariant culture keeps the limit reading "100,000" whatever the machine's regional
        // settings.
        error = $"{e.GetRawText()} is out of range (a number in content is at most {LargestNumber.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} either way)";
        return false;
    }

    /// <summary>
    /// Success means that no problem was added during the read, at this level or deeper. On false,
    /// value may still be a partly filled object or dictionary, so callers must go by the result
    /// and not by whether value is null.
    /// </summary>
    public bool TryRead(JsonElement e, Type type, object? current, string path, out object? value)
    {
        var before = Problems.Count;
        value = Read(e, type, current, path);
        return Problems.Count == before;
    }

    private object? Read(JsonElement e, Type type, object? current, string path)
    {
        // Unwrapped first, because null is valid here while the test below refuses it for value
        // types. A nullable with a value boxes as the bare value, so the inner result can be
        // returned as it is.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, current, path);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Reference types accept null, which clears the field. For an int the report reads
            // "expected a number, not null".
            if (type.IsValueType)
            {
                Problem(path, $"expected {Expected(type)}, not null");
            }
            return null;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return e.GetBoolean();
            }
            return Fail(path, "expected true or false");
        }
        if (type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. Both
            // 1.5 and 3000000000 fail the conversion and get the whole-number message;
            // LargestNumber is not applied to int or long.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i))
            {
                return i;
            }
            return Fail(path, e.ValueKind == JsonValueKind.Number ? "expected a whole number" : "expected a number");
        }
        if (type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l))
            {
                return l;
            }
            return Fail(path, e.ValueKind == JsonValueKind.Number ? "expected a whole number" : "expected a number");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(path, "expected a number");
            }
            if (!TryNumber(e, out var d, out var error))
            {
                return Fail(path, error!);
            }
            // The cast to object keeps the float boxed as a float. Without it both branches would
            // become double, and a boxed double cannot be stored in a float field through
            // reflection.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : Fail(path, "expected a string");
        }
        if (type.IsEnum)
        {
            return ReadEnum(e, type, path);
        }
        if (type == typeof(Vector2))
        {
            var v = Floats(e, path, 2, 2, "expected [x, y]");
            return v == null ? null : new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(e, path, 2, 3, "expected [x, y] or [x, y, z]");
            // A two-item array gives z = 0, not the z the field had before: [3, 4] becomes (3, 4,
            // 0).
            return v == null ? null : new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (type == typeof(Color))
        {
            return ReadColor(e, path);
        }
        if (type == typeof(LayerMask))
        {
            return ReadLayerMask(e, path);
        }
        // Has to come before the plain-object case, which could otherwise take a concrete asset
        // class for an object of fields.
        if (typeof(INamedAsset).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                return Fail(path, $"expected the name of a {type.Name} (a string)");
            }
            // Without FlattenHierarchy, a static Get inherited from a base class is not found; the
            // asset type has to declare its own public Get(string).
            var find = type.GetMethod("Get", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, [typeof(string)]);
            if (find == null)
            {
                return Fail(path, $"{type.Name} cannot be found by name");
            }
            // The lookup runs when only checking too. An exception thrown inside Get surfaces
            // wrapped in a TargetInvocationException.
            return find.Invoke(null, [e.GetString()]);
        }
        if (ObjectReference.IsReferenceType(type))
        {
            if (Resolve == null)
            {
                return Fail(path, "references to objects are not allowed here");
            }
            var reference = ObjectReference.Parse(e, out var error);
            if (reference == null)
            {
                return Fail(path, error!);
            }
            return Resolve(reference, type, path);
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
            {
                return Fail(path, $"{type.Name} is not supported (only one-dimensional arrays)");
            }
            var items = ReadItems(e, element, path);
            if (items == null)
            {
                return null;
            }
            // Built with the exact element type, because a field of type int[] cannot hold an
            // object[].
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // A null stored in an array of value types becomes the element's default. This
                // happens when checking an array of structs, whose items are read as null.
                array.SetValue(items[i], i);
            }
            return array;
        }
        // Matches List itself only. A field declared as IList or as another collection falls
        // through to the final failure, since IsPlainObject turns away interfaces and enumerable
        // types.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(e, type.GetGenericArguments()[0], path);
            if (items == null)
            {
                return null;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (args[0] != typeof(string))
            {
                return Fail(path, $"{Describe(type)} is not supported (only string keys)");
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                return Fail(path, "expected an object");
            }
            var dict = (System.Collections.IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // A bad entry is left out and the rest are still read. The dictionary is returned
                // all the same, but the added problem makes the enclosing TryRead fail.
                if (TryRead(p.Value, args[1], null, JsonSource.Child(path, p.Name), out var item))
                {
                    // The indexer lets a repeated key overwrite the earlier one, where Add would
                    // throw.
                    dict[p.Name] = item;
                }
            }
            return dict;
        }
        if (IsPlainObject(type))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                return Fail(path, $"expected an object with the fields of {type.Name}");
            }
            // Structs are exempt because they can be created without declaring a constructor. The
            // test also runs when checking, so a class that could not be created is reported
            // before a live read tries it.
            if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            {
                return Fail(path, $"{type.Name} has no parameterless constructor");
            }
            object? instance = null;
            if (Live)
            {
                // An existing instance is filled in place. A new one runs its constructor and
                // field initializers first, so fields absent from the JSON start from the defaults
                // of the class; array, list and dictionary items arrive here with no current
                // value.
                instance = current ?? Activator.CreateInstance(type, nonPublic: true);
            }
            ReadMembers(e, type, instance, path);
            return instance;
        }
        return Fail(path, $"fields of type {Describe(type)} cannot be authored");
    }

    private List<object?>? ReadItems(JsonElement e, Type element, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(path, "expected an array");
            return null;
        }
        var items = new List<object?>();
        var i = 0;
        var ok = true;
        foreach (var item in e.EnumerateArray())
        {
            // The &= operator does not short-circuit, so items after a bad one are still read and
            // reported with their own index.
            ok &= TryRead(item, element, null, JsonSource.Index(path, i++), out var v);
            items.Add(v);
        }
        // One bad item discards the whole list, so callers never build a collection with gaps. An
        // empty array gives an empty list, not null.
        return ok ? items : null;
    }

    private object? ReadEnum(JsonElement e, Type type, string path)
    {
        var names = Enum.GetNames(type);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The exact, case-sensitive match comes before Enum.Parse because Parse would also
            // accept digits such as "3" and comma-separated names.
            if (Array.IndexOf(names, s) >= 0)
            {
                return Enum.Parse(type, s);
            }
            return Fail(path, $"unknown {type.Name} \"{s}\" (one of {string.Join(", ", names)})");
        }
        // Only enums marked with Flags may be written as an array; an empty one gives the value 0.
        if (e.ValueKind == JsonValueKind.Array && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var at = JsonSource.Index(path, i++);
                if (item.ValueKind != JsonValueKind.String || Array.IndexOf(names, item.GetString()) < 0)
                {
                    return Fail(at, $"expected a {type.Name} name (one of {string.Join(", ", names)})");
                }
                // Names are combined by OR, so members worth 1 and 4 give 5. The conversion throws
                // on a negative member value.
                bits |= Convert.ToUInt64(Enum.Parse(type, item.GetString()!), System.Globalization.CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        return Fail(path, $"expected a {type.Name} name (one of {string.Join(", ", names)})");
    }

    private float[]? Floats(JsonElement e, string path, int min, int max, string expected)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Both
        // min and max are inclusive.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            Problem(path, expected);
            return null;
        }
        var values = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                Problem(JsonSource.Index(path, i), "expected a number");
                return null;
            }
            if (!TryNumber(item, out var d, out var error))
            {
                Problem(JsonSource.Index(path, i), error!);
                return null;
            }
            // The index moves on only after an item is accepted, so the problems above name the
            // item that failed. Reading stops at the first bad one.
            values[i++] = (float)d;
        }
        return values;
    }

    private object? ReadColor(JsonElement e, string path)
    {
        const string expected = "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1";
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Checks the whole shape before the string reaches FromHex: a leading #, then exactly
            // six or eight hex digits, so "#FFF" is refused. The copy to an array is there because
            // LINQ's All does not work on a span.
            if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9) || !s.AsSpan(1).ToArray().All(char.IsAsciiHexDigit))
            {
                return Fail(path, expected);
            }
            return Color.FromHex(s);
        }
        var v = Floats(e, path, 3, 4, expected);
        // Three components give an opaque colour, with alpha 1.
        return v == null ? null : new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private object? ReadLayerMask(JsonElement e, string path)
    {
        const string expected = "expected a layer mask: a number or a list of layer names";
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetInt32(out var bits) ? new LayerMask(bits) : Fail(path, expected);
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(path, expected);
        }
        var mask = 0;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = JsonSource.Index(path, i++);
            // An item that is not a string gets -1, so it shares the failure branch with names for
            // which FromName returns a negative number.
            var layer = item.ValueKind == JsonValueKind.String ? Layers.FromName(item.GetString()!) : -1;
            if (layer < 0)
            {
                return Fail(at, item.ValueKind == JsonValueKind.String ? $"unknown layer \"{item.GetString()}\"" : "expected a layer name");
            }
            // Each layer number is a bit position: layers 3 and 5 give 8 + 32 = 40. Positions must
            // lie within 0..31, because an int shift uses only the low five bits of its count.
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Returns null as an object so that a reader can report and leave in one return statement.
    /// </summary>
    private object? Fail(string path, string message)
    {
        Problem(path, message);
        return null;
    }

    /// <summary>Whether <paramref name="name"/> is a public member of the type kept out of content with [NotAuthored].</summary>
    private static bool IsRunTimeState(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        // Fields are looked up before properties, and public members inherited from base classes
        // count too. A name that matches neither leaves null, and the caller goes on to the
        // spelling suggestion.
        var member = (System.Reflection.MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
        return member != null && member.IsDefined(typeof(NotAuthoredAttribute), true);
    }

    /// <summary>A class or struct content writes as an object of its fields.</summary>
    public static bool IsPlainObject(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface && !type.IsArray && !type.IsPointer
        && !type.IsGenericTypeDefinition && type != typeof(string) && type != typeof(decimal)
        && type != typeof(Vector2) && type != typeof(Vector3) && type != typeof(Color) && type != typeof(LayerMask)
        && !ObjectReference.IsReferenceType(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && Nullable.GetUnderlyingType(type) == null
        && type != typeof(SceneObject) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// Bool is tested before IsPrimitive because it is a primitive too and would otherwise be
    /// described as a number.
    /// </summary>
    private static string Expected(Type type) =>
        type == typeof(bool) ? "true or false"
        : type.IsEnum ? $"a {type.Name} name"
        : type.IsPrimitive ? "a number"
        : $"a {Describe(type)}";

    public static string Describe(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        // Reflection names a generic type with a backtick and its argument count, which is cut off
        // here. Describing the arguments recursively gives, for example, "Dictionary<String,
        // List<Int32>>".
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
    }
}
