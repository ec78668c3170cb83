namespace Grabline.Engine;

/// <summary>Where <see cref="IValidatable.Validate"/> reports problems; they are placed at the component (or its field) in its file.</summary>
public sealed class ValidationContext
{
    private readonly List<ContentProblem> problems;
    private readonly JsonSource? source;

    internal ValidationContext(List<ContentProblem> problems, string file, JsonSource? source, string jsonPath, string objectPath, string what)
    {
        this.problems = problems;
        this.source = source;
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

    public void Error(string message) => Add(JsonPath, message);

    /// <summary>A problem with one field: <paramref name="field"/> is its name (or a dotted path into it).</summary>
    public void Error(string field, string message)
    {
        var path = JsonPath;
        foreach (var part in field.Split('.'))
        {
            path = JsonSource.Child(path, part);
        }
        Add(path, $"{field} {message}");
    }

    private void Add(string path, string message)
    {
        var line = source?.LineOf(path) ?? 0;
        if (line == 0)
        {
            line = source?.LineOf(JsonPath) ?? 0;
        }
        problems.Add(new ContentProblem(File, line, path, $"{What}: {message}"));
    }
}
