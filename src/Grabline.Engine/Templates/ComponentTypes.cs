using System.Reflection;

namespace Grabline.Engine;

/// <summary>
/// Finds component types by the name content uses: the simple class name ("DragHand"), or the full name
/// where two assemblies or namespaces share a simple name. Only the engine and assemblies that reference
/// it are searched.
/// </summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static Dictionary<string, List<Type>>? bySimpleName;
    private static Dictionary<string, Type>? byFullName;
    private static int indexedAssemblies = -1;
    private static bool referencesLoaded;

    /// <summary>The concrete component type named <paramref name="name"/>; null and a reason when there is none or several.</summary>
    public static Type? Find(string name, out string? error) => Find(name, typeof(Component), out error);

    /// <summary>
    /// A concrete component type named <paramref name="name"/> that is a <paramref name="required"/>
    /// (a component class or an interface components implement).
    /// </summary>
    public static Type? Find(string name, Type required, out string? error)
    {
        lock (gate)
        {
            var found = Lookup(name);
            if (found.Count == 0 && !referencesLoaded)
            {
                // A referenced game assembly may not be loaded yet if none of its types has been touched.
                LoadReferencedAssemblies();
                found = Lookup(name);
            }
            if (found.Count == 0)
            {
                error = $"unknown component type \"{name}\"" + Suggest.Closest(name, bySimpleName!.Keys);
                return null;
            }
            if (found.Count > 1)
            {
                error = $"component type \"{name}\" is ambiguous: " + string.Join(", ", found.Select(t => t.FullName)) + "; use the full name";
                return null;
            }
            var type = found[0];
            if (!required.IsAssignableFrom(type))
            {
                error = $"{name} is not a {required.Name}";
                return null;
            }
            error = null;
            return type;
        }
    }

    /// <summary>The name content uses for <paramref name="type"/>: its simple name unless that is ambiguous.</summary>
    public static string NameOf(Type type)
    {
        lock (gate)
        {
            var found = Lookup(type.Name);
            return found.Count == 1 && found[0] == type ? type.Name : type.FullName!.Replace('+', '.');
        }
    }

    private static List<Type> Lookup(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (bySimpleName == null || assemblies.Length != indexedAssemblies)
        {
            Index(assemblies);
        }
        if (bySimpleName!.TryGetValue(name, out var list))
        {
            return list;
        }
        if (byFullName!.TryGetValue(name, out var type))
        {
            return new List<Type> { type };
        }
        return new List<Type>();
    }

    private static void Index(Assembly[] assemblies)
    {
        var simple = new Dictionary<string, List<Type>>();
        var full = new Dictionary<string, Type>();
        var engine = typeof(Component).Assembly;
        foreach (var asm in assemblies)
        {
            if (asm != engine && !References(asm, engine))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                if (!simple.TryGetValue(t.Name, out var list))
                {
                    simple[t.Name] = list = new List<Type>();
                }
                list.Add(t);
                full[t.FullName!.Replace('+', '.')] = t;
            }
        }
        bySimpleName = simple;
        byFullName = full;
        indexedAssemblies = assemblies.Length;
    }

    private static bool References(Assembly asm, Assembly engine)
    {
        if (asm.IsDynamic)
        {
            return false;
        }
        var name = engine.GetName().Name;
        AssemblyName[] references;
        try
        {
            references = asm.GetReferencedAssemblies();
        }
        catch (PlatformNotSupportedException)
        {
            // Compiled ahead of time, assemblies keep no reference table: search every one that is not the framework's.
            return !IsFramework(asm.GetName().Name);
        }
        foreach (var r in references)
        {
            if (r.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    private static void LoadReferencedAssemblies()
    {
        referencesLoaded = true;
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
        {
            // Compiled ahead of time, every assembly of the program is loaded from the start.
            return;
        }
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && !IsFramework(a.GetName().Name)));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name == null || IsFramework(r.Name) || !seen.Add(r.Name))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not shipped beside the program: it cannot hold components content uses.
                }
            }
        }
    }

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);
}
