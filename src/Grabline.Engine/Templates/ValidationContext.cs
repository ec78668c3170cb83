namespace Grabline.Engine;

/// <summary>Where <see cref="IValidatable.Validate"/> reports problems; they are placed at the component (or its field) in its file.</summary>
public sealed class ValidationContext
{
    private readonly List<ContentProblem> problems;
    private readonly JsonSource? source;
    private readonly Func<string, Origin?>? originOf;

    /// <summary>Where a field's value was written, when it is not where its component was declared (an override).</summary>
    internal sealed record Origin(string File, JsonSource Source, string JsonPath);

    internal ValidationContext(List<ContentProblem> problems, string file, JsonSource? source, string jsonPath, string objectPath, string what,
        Func<string, Origin?>? originOf = null)
    {
        this.problems = problems;
        this.source = source;
        this.originOf = originOf;
        File = file;
        JsonPath = jsonPath;
        ObjectPath = objectPath;
        What = what;
    }

    /// <summary>The file the checked component is written in.</summary>
    public string File { get; }

    /// <summary>The JSON path of the checked component (or settings object) in <see cref="File"/>.</summary>
    public string JsonPath { get; }

    /// <summary>The path of the component's object in the tree being validated ("." is its root).</summary>
    public string ObjectPath { get; }

    /// <summary>"TweenAnimation on Hand/Wrist" and the like, for messages.</summary>
    public string What { get; }

    public void Error(string message) => Add(File, source, JsonPath, JsonPath, message);

    /// <summary>
    /// A problem with one field: <paramref name="field"/> is its name (or a dotted path into it). A field an
    /// outer template overrides (a level setting a value of the frame's) is placed at that override.
    /// </summary>
    public void Error(string field, string message)
    {
        var parts = field.Split('.');
        var (first, firstIndexes) = Indexes(parts[0]);
        var origin = originOf?.Invoke(first);
        var path = origin?.JsonPath ?? JsonSource.Child(JsonPath, first);
        path = firstIndexes.Aggregate(path, JsonSource.Index);
        foreach (var part in parts.Skip(1))
        {
            var (name, indexes) = Indexes(part);
            path = indexes.Aggregate(JsonSource.Child(path, name), JsonSource.Index);
        }
        if (origin != null)
        {
            Add(origin.File, origin.Source, path, origin.JsonPath, $"{field} {message}");
        }
        else
        {
            Add(File, source, path, JsonPath, $"{field} {message}");
        }
    }

    // "pictures[2]" is the field "pictures", item 2.
    private static (string Name, List<int> Indexes) Indexes(string part)
    {
        var indexes = new List<int>();
        while (part.EndsWith(']') && part.LastIndexOf('[') is > 0 and var open
            && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            indexes.Insert(0, index);
            part = part[..open];
        }
        return (part, indexes);
    }

    private void Add(string file, JsonSource? from, string path, string fallbackPath, string message)
    {
        var line = from?.LineOf(path) ?? 0;
        if (line == 0)
        {
            line = from?.LineOf(fallbackPath) ?? 0;
        }
        problems.Add(new ContentProblem(file, line, path, $"{What}: {message}"));
    }
}
