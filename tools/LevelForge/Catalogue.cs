using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>
/// The list of levels, written from the level files: each level's number, its idea (the file's first
/// line), where it stands, what it is built of and how hard it proved, a table per chapter of ten.
/// </summary>
public static partial class Catalogue
{
    /// <summary>What a level file's first line says of it: the words after "// Level N:", without the generator's note.</summary>
    public static string Idea(string? firstLine)
    {
        if (firstLine == null || IdeaLine().Match(firstLine) is not { Success: true } m)
        {
            return "";
        }
        var idea = m.Groups[2].Value.Trim();
        var made = idea.IndexOf(Program.GeneratedMark, StringComparison.Ordinal);
        return (made >= 0 ? idea[..made] : idea).Trim();
    }

    /// <summary>The number a first line "// Level N: ..." names, or null when it is not such a line.</summary>
    public static int? IdeaNumber(string? firstLine) =>
        firstLine != null && IdeaLine().Match(firstLine) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    [GeneratedRegex(@"^// Level (\d+):(.*)$")]
    private static partial Regex IdeaLine();

    [GeneratedRegex(@"""template"":\s*""Traps/(\w+)""")]
    private static partial Regex TrapTemplate();

    [GeneratedRegex(@"""theme"":\s*""(\w+)""")]
    private static partial Regex Theme();

    [GeneratedRegex(@"""target"":\s*""(\w+)""")]
    private static partial Regex TargetKind();

    /// <summary>The moving and reacting parts a level file names, in words, with its traps' pictures' kinds.</summary>
    private static readonly (string Key, string Words)[] Parts =
    [
        ("\"ManagerLight\": { \"Check\": true", "light path"),
        ("\"MoveTrap\"", "saw on a track"),
        ("\"LampOnOff\"", "warning lamps"),
        ("\"SmokeLv18\"", "smoke"),
        ("\"RopeDJ\"", "swinging weight"),
        ("\"Common/Post\"", "pegs"),
        ("\"Common/Wall\"", "walls"),
    ];

    /// <summary>What a level is built of, read from its file's text.</summary>
    public static List<string> Mechanisms(string text)
    {
        var found = new List<string>();
        foreach (var (key, words) in Parts)
        {
            if (text.Contains(key, StringComparison.Ordinal))
            {
                found.Add(words);
            }
        }
        foreach (var trap in TrapTemplate().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal))
        {
            found.Add(Words(trap));
        }
        foreach (var kind in TargetKind().Matches(text).Select(m => m.Groups[1].Value).Distinct().Where(k => k != "NONE"))
        {
            found.Add(kind == "TARGET47" ? "pieces to sweep up" : kind == "ACTIVE" ? "key switches a trap off" : "prize: " + kind.ToLowerInvariant());
        }
        return found;
    }

    private static string Words(string pascal) => string.Concat(pascal.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    /// <summary>The place level <paramref name="n"/> stands in: the theme its file names, else its chapter's.</summary>
    public static string SceneryOf(int n, string text) =>
        Theme().Match(text) is { Success: true } m ? m.Groups[1].Value : Scenery.ChapterTheme(n);

    public static int Write(string file, IReadOnlyList<LevelReport> reports)
    {
        var byLevel = reports.ToDictionary(r => r.Level);
        var t = new StringBuilder();
        t.AppendLine("# The levels");
        t.AppendLine();
        t.AppendLine("Written by `LevelForge catalogue` from the level files (`content/Resources/Level/lv<N>.json`): each level's");
        t.AppendLine("idea is its file's first line, its scenery the theme it names (or its chapter's), its parts what the file");
        t.AppendLine("places, and its figures what `prove` measured: *decisions* (bends, turns of the hint line, waits, traps");
        t.AppendLine("passed close, naive ways that lose; see the README) and the older *difficulty* (bends, trap nearness,");
        t.AppendLine("timing). *naive*: \"straight\" when dragging straight at the prize wins it, \"corner\" when a drag round");
        t.AppendLine("one corner does. Generated levels (still as `LevelForge generate` wrote them) are marked *gen*.");
        var shipped = LevelCatalog.Shipped().ToList();
        foreach (var chapter in shipped.GroupBy(n => (n - 1) / Scenery.ChapterLength + 1).OrderBy(g => g.Key))
        {
            var medians = chapter.Where(n => byLevel.TryGetValue(n, out var r) && r.Proven).Select(n => byLevel[n].Decisions).ToList();
            t.AppendLine();
            t.AppendLine($"## Levels {chapter.Min()}-{chapter.Max()}" + (medians.Count > 0 ? $" (median decisions {Program.Median(medians).ToString("0.0", CultureInfo.InvariantCulture)})" : ""));
            t.AppendLine();
            t.AppendLine("| level | idea | scenery | parts | decisions | difficulty | naive |");
            t.AppendLine("|---:|---|---|---|---:|---:|---|");
            foreach (var n in chapter.Order())
            {
                var text = File.ReadAllText(Program.LevelFile(n));
                var first = text.Split('\n', 2)[0].TrimEnd('\r');
                var idea = Idea(first).Replace("|", "\\|", StringComparison.Ordinal);
                var gen = Program.IsGeneratedHeader(first) ? " *gen*" : "";
                byLevel.TryGetValue(n, out var r);
                var proven = r is { Proven: true };
                var naive = r?.Naive is not { } nv ? "" : nv.FallsStraight ? "straight" : nv.CornerWins > 0 ? "corner" : "";
                t.AppendLine($"| {n} | {(idea.Length > 0 ? idea : "(no idea line)")}{gen} | {SceneryOf(n, text)} | {string.Join(", ", Mechanisms(text))} "
                    + $"| {(proven ? r!.Decisions.ToString("0.0", CultureInfo.InvariantCulture) : "not proven")} | {(proven ? r!.Difficulty.ToString("0.0", CultureInfo.InvariantCulture) : "")} | {naive} |");
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, t.ToString());
        Console.WriteLine($"{shipped.Count} level(s) written to {file}");
        return 0;
    }
}
