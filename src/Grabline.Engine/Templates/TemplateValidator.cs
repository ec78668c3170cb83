/*
 * Loads templates and settings assets and gathers what is wrong with them as a list of problems.
 * Validate builds a template in a sleeping scene, which also records where each component was
 * declared and which fields were overridden, then passes each component to Check. Check walks the
 * authored members, descends into plain objects and leaves other values to CheckFiles, which looks
 * for pictures and sounds. A ValidationContext ties the steps together: it holds the shared
 * problem list and turns field names into places in the JSON. ValidateSettings feeds a settings
 * object through the same Check.
 */
namespace Grabline.Engine;

/// <summary>
/// Checks content before a player meets it: a template must load (format, types, references), fields
/// marked <see cref="RequiredAttribute"/> must be set, and components that implement
/// <see cref="IValidatable"/> check themselves. The level tooling and the content tests run it over every
/// template, so a content error fails the build.
/// </summary>
public static class TemplateValidator
{
    /// <summary>Every problem with the template at <paramref name="resourcePath"/>; empty when it is fine.</summary>
    public static IReadOnlyList<ContentProblem> Validate(string resourcePath)
    {
        var problems = new List<ContentProblem>();
        // Load problems go straight into the list, so a null template can return at once with its
        // reasons already recorded.
        var template = Resources.TryLoad(resourcePath, problems);
        if (template == null)
        {
            return problems;
        }
        // Filled by InstantiateInto. The template stored is the one that declares the component,
        // which can differ from the one being validated.
        var built = new Dictionary<Component, (ObjectTemplate Template, string JsonPath)>();
        // Looked up by top-level field name: for an error on "pictures[2]", the context strips the
        // index and asks for "pictures".
        var overridden = new Dictionary<(Component Component, string Field), (ObjectTemplate Template, string JsonPath)>();
        SceneObject root;
        try
        {
            // A scene of its own that never wakes: nothing the components do when alive runs.
            root = template.InstantiateInto(new Scene(), null, false, null, null, built, asleep: true, overridden);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add(new ContentProblem(ResourcePath.Display(resourcePath), 0, "", "cannot be instantiated: " + e.Message));
            return problems;
        }
        foreach (var (component, (from, jsonPath)) in built)
        {
            var objectPath = ObjectPath.Of(component.SceneObject, root) ?? component.Name;
            var file = ResourcePath.Display(from.Path);
            // The validated template is named only when the component comes from another one,
            // since the reported file is then not the one that was asked about.
            var what = $"{component.GetType().Name} on \"{objectPath}\"" + (from == template ? "" : $" in \"{resourcePath}\"");
            // A field an outer template overrides is reported where that override is written.
            ValidationContext.Origin? OriginOf(string field) =>
                overridden.TryGetValue((component, field), out var o) ? new(ResourcePath.Display(o.Template.Path), o.Template.Source, o.JsonPath) : null;
            Check(component, component.GetType(), new ValidationContext(problems, file, from.Source, jsonPath, objectPath, what, OriginOf), "");
        }
        return problems;
    }

    /// <summary>Every template under content/Resources/<paramref name="folder"/> (all of them for ""), by resource path.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<ContentProblem>> ValidateFolder(string folder)
    {
        var root = Path.GetFullPath(ContentPaths.Resources);
        var dir = folder.Length == 0 ? root : ResourcePath.FileOf(folder, "");
        // Ordinal sorting keeps the report order independent of the file system and the culture.
        var results = new SortedDictionary<string, IReadOnlyList<ContentProblem>>(StringComparer.Ordinal);
        if (!Directory.Exists(dir))
        {
            return results;
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            // Taken relative to the resources root, not the chosen folder, so the key is a full
            // resource path: "Levels/One.json" becomes "Levels/One" even when only "Levels" is
            // validated.
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var resourcePath = relative[..^".json".Length];
            results[resourcePath] = Validate(resourcePath);
        }
        // A folder where a template should be: the game finds no template there.
        foreach (var folderShaped in Directory.EnumerateDirectories(dir, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, folderShaped).Replace(Path.DirectorySeparatorChar, '/');
            results[relative[..^".json".Length]] = new[] { new ContentProblem(relative, 0, "", "is a folder, not a template file") };
        }
        return results;
    }

    /// <summary>Every problem with the settings asset at <paramref name="resourcePath"/> read as a <typeparamref name="T"/>.</summary>
    public static IReadOnlyList<ContentProblem> ValidateSettings<T>(string resourcePath) where T : class, new()
    {
        var problems = new List<ContentProblem>();
        string file;
        try
        {
            file = ResourcePath.FileOf(resourcePath);
        }
        catch (ContentException e)
        {
            return e.Problems;
        }
        var value = SettingsReader.TryRead(typeof(T), resourcePath, file, problems);
        if (value != null)
        {
            var display = ResourcePath.Display(resourcePath);
            // Parsed again only so the context can find line numbers; the throwaway list keeps
            // this second parse from adding to the reported problems.
            var source = JsonSource.Parse(display, File.ReadAllBytes(file), new List<ContentProblem>());
            Check(value, typeof(T), new ValidationContext(problems, display, source, "$", ObjectPath.Root, typeof(T).Name), "");
        }
        return problems;
    }

    /// <summary>
    /// The prefix is the dotted path down to this object: a member "Speed" inside "Hand" is
    /// reported as "Hand.Speed". An empty prefix marks the outermost object.
    /// </summary>
    private static void Check(object instance, Type type, ValidationContext context, string prefix)
    {
        foreach (var m in AuthoredMember.Of(type))
        {
            var value = m.Get(instance);
            var name = prefix + m.Name;
            if (m.Required && IsEmpty(value))
            {
                context.Error(name, "is required but left empty");
                continue;
            }
            // A nullable struct is judged by its underlying type, because the value read from it
            // is boxed as that type.
            var memberType = Nullable.GetUnderlyingType(m.Type) ?? m.Type;
            if (value != null && value is not INamedAsset && ValueReader.IsPlainObject(memberType))
            {
                Check(value, memberType, context, name + ".");
                continue;
            }
            CheckFiles(value, context, name, 0);
        }
        // Runs once per component or settings object, after its fields; nested objects arrive with
        // a non-empty prefix and are not asked.
        if (prefix.Length == 0 && instance is IValidatable validatable)
        {
            try
            {
                validatable.Validate(context);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A throwing check becomes a problem of its own, so the remaining components are
                // still checked.
                context.Error($"its own check failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>The pictures and sounds a value names (in lists and in the objects listed too) must be files the game can use.</summary>
    private static void CheckFiles(object? value, ValidationContext context, string field, int depth)
    {
        switch (value)
        {
            case Sprite sprite:
                if (sprite.FilePath == null || !File.Exists(sprite.FilePath))
                {
                    context.Error(field, $"names the picture \"{sprite.Name}\", but there is no content/Sprites/{sprite.Name}.png");
                }
                else if (AssetFileCheck.PictureProblem(sprite.FilePath) is { } problem)
                {
                    context.Error(field, $"names the picture \"{sprite.Name}\", but content/Sprites/{sprite.Name}.png {problem}");
                }
                return;
            case AudioClip clip:
                if (clip.FilePath == null)
                {
                    context.Error(field, $"names the sound \"{clip.Name}\", but there is no content/Audio/{clip.Name}.wav or .ogg");
                }
                else if (AssetFileCheck.SoundProblem(clip.FilePath) is { } problem)
                {
                    context.Error(field, $"names the sound \"{clip.Name}\", but content/Audio/{Path.GetFileName(clip.FilePath)} {problem}");
                }
                return;
            // Must come before the enumerable case, since a string would otherwise be walked
            // character by character. Returning on null also makes the GetType call below valid.
            case string or null:
                return;
            // Must precede the enumerable case, which would number the entries instead of naming
            // them by key. Containers open at depths 0 to 3; at depth 4 a picture or sound is
            // still checked, but nothing further is opened, which also ends reference cycles.
            case System.Collections.IDictionary map when depth < 4:
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    CheckFiles(entry.Value, context, field + "." + entry.Key, depth + 1);
                }
                return;
            case System.Collections.IEnumerable items when depth < 4:
                var i = 0;
                foreach (var item in items)
                {
                    // The "pictures[2]" form is what ValidationContext.Error parses back into a
                    // JSON index.
                    CheckFiles(item, context, $"{field}[{i++}]", depth + 1);
                }
                return;
        }
        var type = value.GetType();
        // Goes by the runtime type, as list items have no declared member type here.
        if (depth < 4 && value is not INamedAsset && ValueReader.IsPlainObject(type))
        {
            foreach (var m in AuthoredMember.Of(type))
            {
                CheckFiles(m.Get(value), context, field + "." + m.Name, depth + 1);
            }
        }
    }

    /// <summary>
    /// Numbers, booleans and other plain values never count as empty, so a required number left at
    /// 0 passes; a string of spaces passes too.
    /// </summary>
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        System.Collections.ICollection c => c.Count == 0,
        _ => false,
    };
}
