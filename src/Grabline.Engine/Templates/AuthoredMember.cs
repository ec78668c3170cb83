/*
 * Uses reflection to list the fields and properties of a type that content may set, and wraps each
 * one so callers read and write it the same way. Of returns the list for a type, building it
 * through Collect on the first request and serving it from a shared cache afterwards. Find
 * searches that list by name. Get and Set then act on an instance the caller supplies, since a
 * member describes a type and holds no object.
 */
using System.Reflection;

namespace Grabline.Engine;

/// <summary>
/// A field or property content can set: public instance fields, public properties with a public getter
/// and setter, and private fields marked <see cref="AuthoredAttribute"/>; not readonly fields, not
/// <see cref="NotAuthoredAttribute"/>.
/// </summary>
public sealed class AuthoredMember
{
    /// <summary>
    /// Also serves as its own lock. Callers asking for the same type share one array and its member
    /// objects.
    /// </summary>
    private static readonly Dictionary<Type, AuthoredMember[]> cache = new();
    /// <summary>
    /// Exactly one of fieldInfo and property is non-null, set by whichever constructor ran; the
    /// null-forgiving accesses below rely on that.
    /// </summary>
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? property;

    private AuthoredMember(FieldInfo field)
    {
        fieldInfo = field;
        Name = field.Name;
        Type = field.FieldType;
        Required = field.IsDefined(typeof(RequiredAttribute), inherit: true);
    }

    private AuthoredMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Required = property.IsDefined(typeof(RequiredAttribute), inherit: true);
    }

    public string Name { get; }
    public Type Type { get; }
    public bool Required { get; }
    public Type DeclaringType => fieldInfo?.DeclaringType ?? property!.DeclaringType!;

    public object? Get(object instance) => fieldInfo != null ? fieldInfo.GetValue(instance) : property!.GetValue(instance);

    public void Set(object instance, object? value)
    {
        if (fieldInfo != null)
        {
            fieldInfo.SetValue(instance, value);
        }
        else
        {
            property!.SetValue(instance, value);
        }
    }

    /// <summary>The authored members of <paramref name="type"/>, base classes' first, each in declaration order.</summary>
    public static IReadOnlyList<AuthoredMember> Of(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var members))
            {
                members = Collect(type);
                cache[type] = members;
            }
            return members;
        }
    }

    /// <summary>
    /// Compares names exactly, including case, and gives null when nothing matches.
    /// </summary>
    public static AuthoredMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        return null;
    }

    private static AuthoredMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        // Stops before object and ValueType, so their members are never considered; a null
        // BaseType ends the walk too.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        // Base classes must come first, both for the resulting order and so that Add lets the
        // derived member win.
        chain.Reverse();
        var byName = new Dictionary<string, int>();
        var list = new List<AuthoredMember>();
        // DeclaredOnly keeps each level to its own members. Walking the levels is also what finds
        // private base-class fields, which reflection on the derived type leaves out.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute), true) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), true))
                {
                    Add(new AuthoredMember(f));
                }
            }
            foreach (var p in t.GetProperties(declared))
            {
                // Indexers are skipped because Get and Set pass no index arguments. An init
                // accessor counts as a setter here.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }
                    || p.IsDefined(typeof(NotAuthoredAttribute), true))
                {
                    continue;
                }
                Add(new AuthoredMember(p));
            }
        }
        return list.ToArray();

        void Add(AuthoredMember m)
        {
            // A member of a derived class hides the base class's member of the same name.
            if (byName.TryGetValue(m.Name, out var at))
            {
                // Replacing in place keeps the base member's position and the stored indexes
                // valid: base A, B with derived B, C gives A, derived B, C.
                list[at] = m;
            }
            else
            {
                byName[m.Name] = list.Count;
                list.Add(m);
            }
        }
    }
}
