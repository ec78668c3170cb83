/*
 * Fills a new instance of a settings class from one JSON file. TryRead does the work and collects
 * problems in the caller's list, while Read wraps it for callers that want a typed value or a
 * ContentException. Caching is left to the caller.
 */
namespace Grabline.Engine;

/// <summary>Reads a settings asset: a JSON object whose keys are the fields of a plain class.</summary>
internal static class SettingsReader
{
    public static T Read<T>(string resourcePath, string file) where T : class, new()
    {
        var problems = new List<ContentProblem>();
        var value = TryRead(typeof(T), resourcePath, file, problems);
        return problems.Count > 0 || value == null ? throw new ContentException(problems) : (T)value;
    }

    public static object? TryRead(Type type, string resourcePath, string file, List<ContentProblem> problems)
    {
        var display = ResourcePath.Display(resourcePath);
        if (!File.Exists(file))
        {
            problems.Add(new ContentProblem(display, 0, "", "no such settings asset under content/Resources"));
            return null;
        }
        var source = JsonSource.Parse(display, File.ReadAllBytes(file), problems);
        if (source == null)
        {
            return null;
        }
        if (source.Root.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            problems.Add(source.Problem("$", $"expected an object with the fields of {type.Name}"));
            return null;
        }
        // A parameterless constructor is required, but it may be non-public.
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        var reader = new ValueReader(source, problems) { Live = true };
        // Problems are counted from here, so entries already in the caller's list do not make this
        // read fail.
        var before = problems.Count;
        reader.ReadMembers(source.Root, type, instance, "$");
        return problems.Count > before ? null : instance;
    }
}
