using System.Globalization;
using System.Text.RegularExpressions;
using Grabline.Engine;
using Grabline.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Grabline.LevelForge;

/// <summary>
/// The difficulty curve: "order" renumbers the generated levels so their difficulty rises in a saw-tooth
/// (a run of harder levels, then a breather), and "curve" draws every level's difficulty as a small PNG.
/// </summary>
public static partial class Curve
{
    /// <summary>Levels in a tooth of the saw: difficulty climbs over them, then drops for a breather.</summary>
    public const int Tooth = 10;

    /// <summary>
    /// Where each generated level goes: levels ranked by difficulty are laid on a target that rises over
    /// the whole run and climbs within each tooth, so the n-th lowest target gets the n-th easiest level.
    /// </summary>
    public static Dictionary<int, int> SawTooth(IReadOnlyDictionary<int, float> difficulty)
    {
        var numbers = difficulty.Keys.Order().ToList();
        var easiest = difficulty.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key).Select(kv => kv.Key).ToList();
        var slots = numbers.Select((n, i) => (Number: n, Target: (float)i / numbers.Count + 0.35f * ((i % Tooth) / (float)(Tooth - 1) - 0.5f)))
            .OrderBy(s => s.Target).ThenBy(s => s.Number).Select(s => s.Number).ToList();
        return easiest.Select((level, i) => (level, slots[i])).ToDictionary(p => p.level, p => p.Item2);
    }

    /// <summary>
    /// Renumbers the generated levels numbered <paramref name="first"/> to <paramref name="last"/> among their
    /// own numbers by their proven difficulty; hand-made levels and every level outside stay.
    /// </summary>
    public static int Order(int first, int last)
    {
        var generated = LevelCatalog.Shipped().Where(n => n >= first && n <= last && Program.Generated(n)).ToList();
        if (generated.Count == 0)
        {
            Console.WriteLine($"no generated levels in {first}-{last}");
            return 0;
        }
        var reports = Prover.ProveMany(generated, Environment.ProcessorCount);
        var failed = reports.Where(r => !r.Proven).Select(r => r.Level).ToList();
        if (failed.Count > 0)
        {
            Console.Error.WriteLine($"LevelForge: not proven, not ordered: {string.Join(", ", failed)}");
            return 1;
        }
        var moves = SawTooth(reports.ToDictionary(r => r.Level, r => r.Difficulty));
        var folder = Path.Combine(ContentPaths.Resources, "Level");
        var texts = moves.Keys.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(folder, $"lv{n}.json")));
        foreach (var (from, to) in moves)
        {
            var text = HeaderNumber().Replace(texts[from], $"// Level {to}:", 1);
            text = text.Replace($"\"name\": \"lv{from}\"", $"\"name\": \"lv{to}\"");
            File.WriteAllText(Path.Combine(folder, $"lv{to}.json"), text);
        }
        Console.WriteLine($"{moves.Count} generated level(s) ordered, {moves.Count(m => m.Key != m.Value)} moved");
        return 0;
    }

    [GeneratedRegex(@"^// Level \d+:", RegexOptions.Multiline)]
    private static partial Regex HeaderNumber();

    /// <summary>
    /// Draws every shipped level's proven figures into a PNG: each level's decisions figure as a dot (hand-made
    /// levels blue, generated ones orange), the median of each chapter of ten as a dark step, and the old
    /// corner-and-timing difficulty's chapter median as a thin grey one, on labelled axes.
    /// </summary>
    public static int Draw(string file, IReadOnlyList<LevelReport> all)
    {
        var reports = all.Where(r => r.Proven).OrderBy(r => r.Level).ToList();
        if (reports.Count == 0)
        {
            Console.Error.WriteLine("LevelForge: no proven level to draw");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const int width = 1000, height = 380, left = 64, right = 16, top = 44, bottom = 54;
        var top1 = MathF.Ceiling(Math.Max(reports.Max(r => r.Decisions), reports.Max(r => r.Difficulty)) / 2) * 2;
        var image = Raylib.GenImageColor(width, height, new Color(250, 250, 247, 255));
        var last = SectionSettings.TotalLevel;
        int X(float level) => left + (int)((level - 0.5f) / last * (width - left - right));
        int Y(float d) => top + (int)((1 - d / top1) * (height - top - bottom));
        var grid = new Color(225, 225, 225, 255);
        var ink = new Color(60, 60, 60, 255);
        using var small = ImageText.Load(13);
        using var label = ImageText.Load(15);
        for (var d = 0; d <= top1; d += 2)
        {
            Raylib.ImageDrawLine(ref image, left, Y(d), width - right, Y(d), grid);
            var text = d.ToString(CultureInfo.InvariantCulture);
            small?.Draw(ref image, text, left - 6 - small.Width(text), Y(d) - 8, ink);
        }
        for (var level = 0; level <= last; level += 50)
        {
            Raylib.ImageDrawLine(ref image, X(level + 0.5f), top, X(level + 0.5f), height - bottom, grid);
            var text = Math.Max(level, 1).ToString(CultureInfo.InvariantCulture);
            small?.Draw(ref image, text, X(level + 0.5f) - small.Width(text) / 2, height - bottom + 4, ink);
        }
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(left, top, width - left - right, height - top - bottom), 1, ink);
        var hand = new Color(40, 110, 200, 255);
        var made = new Color(230, 120, 30, 255);
        foreach (var r in reports)
        {
            Raylib.ImageDrawCircle(ref image, X(r.Level), Y(r.Decisions), 2, !Program.Generated(r.Level) ? hand : made);
        }
        var median = new Color(20, 20, 20, 255);
        var oldMedian = new Color(150, 150, 150, 255);
        foreach (var (figure, colour, thick) in new (Func<LevelReport, float>, Color, int)[] { (r => r.Difficulty, oldMedian, 1), (r => r.Decisions, median, 3) })
        {
            (int X, int Y)? before = null;
            foreach (var (chapter, m) in Program.ChapterMedians(reports, figure))
            {
                int x0 = X(chapter * 10 - 9 - 0.5f), x1 = X(chapter * 10 + 0.5f), y = Y(m);
                if (before is { } b)
                {
                    Raylib.ImageDrawRectangle(ref image, x0, Math.Min(b.Y, y), thick, Math.Abs(b.Y - y) + thick, colour);
                }
                Raylib.ImageDrawRectangle(ref image, x0, y - thick / 2, x1 - x0, thick, colour);
                before = (x1, y);
            }
        }
        if (label != null && small != null)
        {
            var title = "Decisions per level, and the median of each chapter of ten";
            label.Draw(ref image, title, left, 8, ink);
            var x = left;
            foreach (var (text, colour, dot) in new[] { ("hand-made", hand, true), ("generated", made, true), ("chapter median", median, false), ("old difficulty, chapter median", oldMedian, false) })
            {
                if (dot)
                {
                    Raylib.ImageDrawCircle(ref image, x + 4, 34, 3, colour);
                }
                else
                {
                    Raylib.ImageDrawRectangle(ref image, x, 33, 14, 3, colour);
                }
                small.Draw(ref image, text, x + 18, 26, ink);
                x += 18 + small.Width(text) + 22;
            }
            var xAxis = "level";
            label.Draw(ref image, xAxis, left + (width - left - right - label.Width(xAxis)) / 2, height - 26, ink);
            label.DrawUpwards(ref image, "decisions (difficulty)", 8, top + (height - top - bottom - label.Width("decisions (difficulty)")) / 2, ink);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Console.WriteLine($"{reports.Count} level(s) drawn to {file}");
        return 0;
    }
}
