/*
 * Reprints a template's JSON text in one fixed layout. Format peels off the leading comment lines,
 * parses the rest and hands the root element to Write, which recurses with the current indent and
 * column. At an object or array, Write first asks Inline for a one-line form and breaks the value
 * only when there is none or it is too long. Both end in Scalar and Number for the leaves. No
 * state is kept between calls, and properties stay in the order they were read.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Grabline.LevelForge;

/// <summary>
/// Writes a template in the one style level files keep: two-space indents, anything that fits in
/// <see cref="Width"/> columns on one line (short arrays, points, components with few fields), objects
/// with children always broken, numbers rounded to <see cref="Decimals"/> decimals in their shortest
/// form (no float noise), the file's header comment kept. Formatting a formatted file changes nothing.
/// </summary>
public static class TemplateFormat
{
    public const int Width = 120;
    public const int Decimals = 4;

    private static readonly JsonSerializerOptions stringStyle = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The formatted text of <paramref name="text"/>; throws <see cref="FormatException"/> for what it cannot keep.</summary>
    public static string Format(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var header = new StringBuilder();
        var first = 0;
        // The header ends at the first line that is neither blank nor a // comment. Its blank
        // lines are dropped and its comment lines trimmed, so the body follows directly.
        while (first < lines.Length && (lines[first].TrimStart().StartsWith("//", StringComparison.Ordinal) || lines[first].Trim().Length == 0))
        {
            if (lines[first].Trim().Length > 0)
            {
                header.Append(lines[first].Trim()).Append('\n');
            }
            first++;
        }
        var body = string.Join('\n', lines.Skip(first));
        JsonDocument doc;
        try
        {
            // Comments are refused here rather than skipped, because skipping would silently lose
            // them from the output. Trailing commas are read but not written back.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // A second parse that skips comments tells the two failures apart: if it succeeds,
            // comments were all that stopped the first. An empty body fails both and is reported
            // as invalid JSON.
            var withComments = TryParse(body);
            throw new FormatException(withComments
                ? "has comments after its header; only the comment lines at the top are kept, so move them there"
                : $"is not valid JSON: {e.Message}");
        }
        // The elements read from the document are views into it, so all writing is done before it
        // is disposed.
        using (doc)
        {
            var output = new StringBuilder(header.ToString());
            Write(output, doc.RootElement, 0, 0);
            output.Append('\n');
            return output.ToString();
        }
    }

    private static bool TryParse(string body)
    {
        try
        {
            using var _ = JsonDocument.Parse(body, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Writes <paramref name="e"/> where <paramref name="column"/> characters of its line are already taken.</summary>
    private static void Write(StringBuilder o, JsonElement e, int indent, int column)
    {
        // The caller has already written the indent or key, and it adds the comma and line break
        // afterwards. Only the value itself is appended here.
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
        {
            o.Append(Scalar(e));
            return;
        }
        var inline = Inline(e);
        // Room for a comma after it.
        if (inline != null && column + inline.Length + 1 <= Width)
        {
            o.Append(inline);
            return;
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (e.ValueKind == JsonValueKind.Object)
        {
            o.Append("{\n");
            var props = e.EnumerateObject().ToList();
            for (var i = 0; i < props.Count; i++)
            {
                var key = JsonSerializer.Serialize(props[i].Name, stringStyle) + ": ";
                o.Append(pad).Append(key);
                // The child's column counts the pad and the key with its colon and space, so a
                // long key leaves less room for a one-line value.
                Write(o, props[i].Value, indent + 1, pad.Length + key.Length);
                o.Append(i < props.Count - 1 ? ",\n" : "\n");
            }
            o.Append(' ', indent * 2).Append('}');
        }
        else
        {
            o.Append("[\n");
            var items = e.EnumerateArray().ToList();
            for (var i = 0; i < items.Count; i++)
            {
                o.Append(pad);
                Write(o, items[i], indent + 1, pad.Length);
                o.Append(i < items.Count - 1 ? ",\n" : "\n");
            }
            o.Append(' ', indent * 2).Append(']');
        }
    }

    /// <summary>The one-line form, or null where a value must be broken (an object with children).</summary>
    private static string? Inline(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Without this case the general form would give two spaces between the braces.
                if (!e.EnumerateObject().Any())
                {
                    return "{}";
                }
                var parts = new List<string>();
                foreach (var p in e.EnumerateObject())
                {
                    // Only a non-empty "children" or "overrides" forces a break; an empty one may
                    // stay on the line. The null passes up through each enclosing call, so every
                    // ancestor is broken too.
                    if (p.Name is "children" or "overrides" && p.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object
                        && (p.Value.ValueKind == JsonValueKind.Array ? p.Value.GetArrayLength() : p.Value.EnumerateObject().Count()) > 0)
                    {
                        return null;
                    }
                    var v = Inline(p.Value);
                    if (v == null)
                    {
                        return null;
                    }
                    parts.Add(JsonSerializer.Serialize(p.Name, stringStyle) + ": " + v);
                }
                return "{ " + string.Join(", ", parts) + " }";
            case JsonValueKind.Array:
                var items = new List<string>();
                foreach (var item in e.EnumerateArray())
                {
                    var v = Inline(item);
                    if (v == null)
                    {
                        return null;
                    }
                    items.Add(v);
                }
                return "[" + string.Join(", ", items) + "]";
            default:
                return Scalar(e);
        }
    }

    /// <summary>
    /// Strings are decoded and encoded again, so an escape the relaxed style does not need becomes
    /// the plain character. True, false and null keep their source text.
    /// </summary>
    private static string Scalar(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => Number(e),
        JsonValueKind.String => JsonSerializer.Serialize(e.GetString(), stringStyle),
        _ => e.GetRawText(),
    };

    /// <summary>A number rounded to <see cref="Decimals"/> decimals in its shortest form: -0.6499999999999999 is -0.65, 2.0 is 2.</summary>
    public static string Number(JsonElement e)
    {
        var raw = e.GetRawText();
        // Plain integers go through long, not double, and so keep every digit, even beyond 2^53.
        // Forms such as 2.0 or 1e3 take the rounding path and come out as 2 and 1000.
        if (e.TryGetInt64(out var whole) && !raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E'))
        {
            return whole.ToString(CultureInfo.InvariantCulture);
        }
        return Number(e.GetDouble());
    }

    public static string Number(double value)
    {
        // Halves move away from zero: 0.03125 becomes 0.0313, where rounding to even would give
        // 0.0312.
        var rounded = Math.Round(value, Decimals, MidpointRounding.AwayFromZero);
        // Also catches negative zero, so -0.00001 is written as 0 and not -0.
        if (rounded == 0)
        {
            return "0";
        }
        // Below 1e15 a whole double converts to long exactly.
        if (Math.Abs(rounded) < 1e15 && rounded == Math.Floor(rounded))
        {
            return ((long)rounded).ToString(CultureInfo.InvariantCulture);
        }
        return rounded.ToString("0.####", CultureInfo.InvariantCulture);
    }
}
