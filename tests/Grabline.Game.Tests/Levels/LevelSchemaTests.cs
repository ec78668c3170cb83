/*
 * Keeps three descriptions of a level in step with the code: the committed schema, the worked
 * example in the docs and the set of fields that templates may author. The schema test walks the
 * shipped templates with Named and looks up every pair it yields. The docs test writes the example
 * into a temporary content folder and loads it like a real level. The last test asks
 * AuthoredMember directly and needs no files.
 */
using System.Text.Json;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The JSON Schema editors use for level files, the example level in the docs, and run-time state kept out of content.</summary>
public class LevelSchemaTests
{
    /// <summary>
    /// Templates may carry a header comment and trailing commas, which JsonDocument rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void TheCommittedSchemaKnowsEveryComponentAndFieldTheShippedTemplatesName()
    {
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(Grabline.LevelForge.Program.Repository, TemplateSchema.File)));
        var defs = schema.RootElement.GetProperty("$defs");
        var missing = new SortedSet<string>();
        // A file counts when any folder on its path has one of these four names, so subfolders are
        // covered and other JSON under Resources is left out.
        foreach (var file in Directory.EnumerateFiles(ContentPaths.Resources, "*.json", SearchOption.AllDirectories)
                     .Where(f => Path.GetDirectoryName(f)!.Split(Path.DirectorySeparatorChar).Intersect(["Level", "Common", "Traps", "Figures"]).Any()))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), lenient);
            foreach (var (type, field) in Named(doc.RootElement))
            {
                // A null field asks only whether the component is known. When the component is
                // missing, the first test already decides, so c is never read without a value. The
                // sorted set reports each gap once, however many templates share it.
                if (!defs.TryGetProperty("component." + type, out var c)
                    || field != null && !c.GetProperty("properties").TryGetProperty(field, out _))
                {
                    missing.Add(field == null ? type : type + "." + field);
                }
            }
        }
        Assert.True(missing.Count == 0, "docs/template.schema.json lacks " + string.Join(", ", missing) + ": run `dotnet run --project tools/LevelForge -- schema`");
    }

    /// <summary>Component types and their fields named by a template object, its children and its overrides.</summary>
    private static IEnumerable<(string Type, string? Field)> Named(JsonElement obj)
    {
        if (obj.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                // A component written as a bare string has no fields, so only its type is
                // reported.
                if (c.ValueKind == JsonValueKind.String)
                {
                    yield return (c.GetString()!, null);
                    continue;
                }
                foreach (var p in c.EnumerateObject())
                {
                    // The type is reported by itself first, so a component with an empty or
                    // non-object value is still checked.
                    yield return (p.Name, null);
                    if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var f in p.Value.EnumerateObject())
                        {
                            yield return (p.Name, f.Name);
                        }
                    }
                }
            }
        }
        if (obj.TryGetProperty("overrides", out var overrides))
        {
            foreach (var target in overrides.EnumerateObject())
            {
                foreach (var p in target.Value.EnumerateObject())
                {
                    // Children added by an override are complete template objects, so they go back
                    // through Named, which also finds components nested deeper.
                    if (p.Name == "children")
                    {
                        foreach (var child in p.Value.EnumerateArray())
                        {
                            foreach (var n in Named(child))
                            {
                                yield return n;
                            }
                        }
                    }
                    else if (p.Name is not ("tag" or "layer" or "active" or "transform"))
                    {
                        // An override can address one of several components by index, but the
                        // schema knows only the bare type: "Collider[1]" is looked up as
                        // "Collider".
                        var type = p.Name.Contains('[') ? p.Name[..p.Name.IndexOf('[')] : p.Name;
                        foreach (var f in p.Value.EnumerateObject())
                        {
                            yield return (type, f.Name);
                        }
                    }
                }
            }
        }
        if (obj.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                foreach (var n in Named(child))
                {
                    yield return n;
                }
            }
        }
    }

    [Fact]
    public void TheDocsExampleIsARealLevelThatValidates()
    {
        var docs = File.ReadAllText(Path.Combine(Grabline.LevelForge.Program.Repository, "docs", "templates.md"));
        var section = docs.IndexOf("## A small example", StringComparison.Ordinal);
        // The search begins at the section heading, so earlier JSON blocks in the page are passed
        // over, and adding the fence's length puts start on the first character of the example.
        var start = docs.IndexOf("```json\n", section, StringComparison.Ordinal) + "```json\n".Length;
        // The slice stops just before the closing fence and so keeps the example's last newline,
        // which the formatter also writes; the comparison at the end of the test depends on it.
        var example = docs[start..docs.IndexOf("```\n", start, StringComparison.Ordinal)];
        // Beside the shipped levels, in a folder nothing else reads, so it nests the real frame and pieces.
        var folder = "Scratch" + Guid.NewGuid().ToString("N");
        var dir = Path.Combine(ContentPaths.Resources, folder);
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "lv900.json"), example);
            // The runtime is reset before validating and instantiating, so objects from an earlier
            // test cannot take part.
            Runtime.Reset();
            var problems = TemplateValidator.Validate(folder + "/lv900");
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            var level = Resources.Instantiate(folder + "/lv900");
            Assert.NotNull(level.GetComponent<LevelContent>()!.ObjHint);
            Assert.NotNull(level.GetComponentInChildren<DragHand>());
            Assert.Equal(TemplateFormat.Format(example), example);
        }
        finally
        {
            // Runs even when an assertion fails, so the scratch folder does not stay behind among
            // the content.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(typeof(LevelContent), new[] { "BlockLv", "modelClose", "levelSound" })]
    [InlineData(typeof(DragHand), new[] { "rdMe", "posStart", "Block", "MoveTarget", "move", "MoveAgain", "GameOver", "target", "demgiay" })]
    [InlineData(typeof(handHint), new[] { "lineme", "PosTarGetSave" })]
    [InlineData(typeof(Tutorial), new[] { "idmove", "target", "move" })]
    [InlineData(typeof(GameController), new[] { "currentLevel", "currentLevelPrefab", "currentLevelID", "playBeforeLastLevel" })]
    public void RunTimeStateIsNotContent(Type type, string[] state)
    {
        // Find must return null for each name, meaning a template cannot set it; such values
        // belong to the running game, and authoring one would start a level in a half-played
        // state.
        Assert.All(state, name => Assert.Null(AuthoredMember.Find(type, name)));
        // The authored fields next to them still are.
        Assert.NotEmpty(AuthoredMember.Of(type));
    }
}
