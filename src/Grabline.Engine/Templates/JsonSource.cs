/*
 * Parses a content file's bytes in two passes: JsonDocument builds the tree that callers read,
 * then a Utf8JsonReader goes over the same bytes to record the line where each value starts, since
 * JsonElement does not expose one. The second pass also collects repeated keys, which JsonDocument
 * accepts. Parse hands out an instance only when both passes find nothing wrong; otherwise the
 * caller's problem list says why. Later errors look lines up by path text, so paths must be built
 * with Child and Index to match the recorded keys.
 */
using System.Text;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>
/// A parsed content file that remembers the line of every value by its JSON path, so errors can say
/// where they are. Comments and trailing commas are allowed (people write these files); a key given
/// twice in one object is an error.
/// </summary>
public sealed class JsonSource
{
    /// <summary>
    /// Keep these in step with the reader options in MapLines: the second pass must accept whatever
    /// the first one did.
    /// </summary>
    private static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly Dictionary<string, int> lines;

    private JsonSource(string file, JsonDocument document, Dictionary<string, int> lines)
    {
        File = file;
        Document = document;
        this.lines = lines;
    }

    /// <summary>The name errors give the file: its resource path with ".json".</summary>
    public string File { get; }
    public JsonDocument Document { get; }
    public JsonElement Root => Document.RootElement;

    /// <summary>
    /// Needs the exact path text; an unrecorded path gives 0, which ContentProblem prints without a
    /// line.
    /// </summary>
    public int LineOf(string jsonPath) => lines.TryGetValue(jsonPath, out var l) ? l : 0;

    public ContentProblem Problem(string jsonPath, string message) => new(File, LineOf(jsonPath), jsonPath, message);

    /// <summary>Parses <paramref name="utf8"/>; on bad JSON adds the problem and returns null.</summary>
    public static JsonSource? Parse(string file, byte[] utf8, List<ContentProblem> problems)
    {
        JsonDocument document;
        try
        {
            // The document keeps reading from this array instead of a copy, so the bytes must not
            // change while the source is in use.
            document = JsonDocument.Parse(utf8, documentOptions);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, problems from 1.
            var line = e.LineNumber is long l ? (int)l + 1 : 0;
            problems.Add(new ContentProblem(file, line, "", "invalid JSON: " + Trim(e.Message)));
            return null;
        }
        var map = new Dictionary<string, int>();
        var duplicates = new List<ContentProblem>();
        MapLines(file, utf8, map, duplicates);
        if (duplicates.Count > 0)
        {
            problems.AddRange(duplicates);
            document.Dispose();
            return null;
        }
        return new JsonSource(file, document, map);
    }

    public static JsonSource? Parse(string file, string text, List<ContentProblem> problems) => Parse(file, Encoding.UTF8.GetBytes(text), problems);

    /// <summary>The JSON path of the property <paramref name="name"/> of the object at <paramref name="path"/>.</summary>
    public static string Child(string path, string name)
    {
        // Names that are not plain identifiers are quoted: "speed" under "$" gives "$.speed", "2x"
        // gives "$['2x']".
        var plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        foreach (var ch in name)
        {
            if (!char.IsLetterOrDigit(ch) && ch != '_')
            {
                plain = false;
                break;
            }
        }
        return plain ? path + "." + name : path + "['" + name.Replace("'", "\\'") + "']";
    }

    public static string Index(string path, int index) => path + "[" + index + "]";

    private static string Trim(string message)
    {
        // The reader's message ends with its own position; the problem already carries the line.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// One open object or array during the walk. PendingName holds the key whose value comes next,
    /// NextIndex the position of the next array element.
    /// </summary>
    private sealed class Frame
    {
        public required string Path;
        public bool IsArray;
        public int NextIndex;
        public string? PendingName;
        public HashSet<string>? Names;
    }

    private static void MapLines(string file, byte[] utf8, Dictionary<string, int> map, List<ContentProblem> duplicates)
    {
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
        int LineAt(long offset)
        {
            var at = lineStarts.BinarySearch((int)offset);
            return (at >= 0 ? at : ~at - 1) + 1;
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 });
        var stack = new Stack<Frame>();
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                var frame = stack.Peek();
                var name = reader.GetString()!;
                frame.PendingName = name;
                // Names are compared after unescaping, so two spellings of one key count as
                // duplicates.
                if (!(frame.Names ??= new HashSet<string>()).Add(name))
                {
                    var p = Child(frame.Path, name);
                    duplicates.Add(new ContentProblem(file, LineAt(reader.TokenStartIndex), p, $"key \"{name}\" is given twice"));
                }
                continue;
            }
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                stack.Pop();
                continue;
            }
            string path;
            if (stack.Count == 0)
            {
                path = "$";
            }
            else
            {
                var parent = stack.Peek();
                path = parent.IsArray ? Index(parent.Path, parent.NextIndex++) : Child(parent.Path, parent.PendingName!);
            }
            // The line is that of the value's first token, which may be below its key.
            map[path] = LineAt(reader.TokenStartIndex);
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                stack.Push(new Frame { Path = path, IsArray = token == JsonTokenType.StartArray });
            }
        }
    }
}
