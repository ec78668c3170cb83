namespace Grabline.Engine;

/// <summary>
/// Content loaded by resource path from content/Resources: object templates ("Level/lv7" reads
/// content/Resources/Level/lv7.json) and settings assets. Parsed files are cached until
/// <see cref="Runtime.Reset"/> or <see cref="ClearCache"/>.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, ObjectTemplate> templates = new();
    private static readonly Dictionary<(string File, Type Type), object> settings = new();

    static Resources()
    {
        Runtime.OnReset(ClearCache);
    }

    /// <summary>The template at <paramref name="resourcePath"/>; throws <see cref="ContentException"/> naming the file and place of the first problem.</summary>
    public static ObjectTemplate Load(string resourcePath)
    {
        var problems = new List<ContentProblem>();
        var template = TryLoad(resourcePath, problems);
        return template ?? throw new ContentException(problems);
    }

    /// <summary>The template, or null with every problem found added to <paramref name="problems"/>.</summary>
    public static ObjectTemplate? TryLoad(string resourcePath, List<ContentProblem> problems)
    {
        string file;
        try
        {
            file = ResourcePath.FileOf(resourcePath);
        }
        catch (ContentException e)
        {
            problems.AddRange(e.Problems);
            return null;
        }
        lock (templates)
        {
            if (templates.TryGetValue(file, out var cached))
            {
                return cached;
            }
        }
        var template = TemplateParser.Parse(resourcePath, file, problems, Load);
        if (template != null)
        {
            lock (templates)
            {
                templates[file] = template;
            }
        }
        return template;
    }

    /// <summary>Loads the template and makes a copy of it (see <see cref="ObjectTemplate.Instantiate(Transform?, bool)"/>).</summary>
    public static SceneObject Instantiate(string resourcePath, Transform? parent = null, bool keepWorldPosition = false) =>
        Load(resourcePath).Instantiate(parent, keepWorldPosition);

    /// <summary>
    /// The settings asset at <paramref name="resourcePath"/> read into a <typeparamref name="T"/>: a JSON
    /// object of its fields, by the fields' own names. The same instance is returned until the cache is cleared.
    /// </summary>
    public static T LoadSettings<T>(string resourcePath) where T : class, new()
    {
        var file = ResourcePath.FileOf(resourcePath);
        lock (settings)
        {
            if (settings.TryGetValue((file, typeof(T)), out var cached))
            {
                return (T)cached;
            }
        }
        var value = SettingsReader.Read<T>(resourcePath, file);
        lock (settings)
        {
            settings[(file, typeof(T))] = value;
        }
        return value;
    }

    /// <summary>Forgets every parsed file, so the next load reads the files again.</summary>
    public static void ClearCache()
    {
        lock (templates)
        {
            templates.Clear();
        }
        lock (settings)
        {
            settings.Clear();
        }
    }
}
