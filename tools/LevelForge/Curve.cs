using System.Globalization;
using System.Text.RegularExpressions;
using Grabline.Engine;
using Grabline.Game;
using Color = Raylib_cs.Color;
using Raylib_cs;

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

    /// <summary>Draws every shipped level's difficulty (hand-made in blue, generated in orange) into a PNG.</summary>
    public static int Draw(string file)
    {
        var reports = Prover.ProveMany(LevelCatalog.Shipped(), Environment.ProcessorCount).Where(r => r.Proven).OrderBy(r => r.Level).ToList();
        if (reports.Count == 0)
        {
            Console.Error.WriteLine("LevelForge: no proven level to draw");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const int width = 820, height = 260, left = 40, right = 10, top = 14, bottom = 28;
        var top1 = MathF.Ceiling(reports.Max(r => r.Difficulty));
        var image = Raylib.GenImageColor(width, height, new Color(250, 250, 247, 255));
        int X(int level) => left + (int)((level - 1) / 399f * (width - left - right));
        int Y(float d) => top + (int)((1 - d / top1) * (height - top - bottom));
        for (var d = 0; d <= top1; d++)
        {
            Raylib.ImageDrawLine(ref image, left, Y(d), width - right, Y(d), new Color(225, 225, 225, 255));
        }
        for (var level = 50; level <= 400; level += 50)
        {
            Raylib.ImageDrawLine(ref image, X(level), top, X(level), height - bottom, new Color(225, 225, 225, 255));
        }
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            var colour = !Program.Generated(r.Level) ? new Color(40, 110, 200, 255) : new Color(230, 120, 30, 255);
            if (i > 0 && reports[i - 1].Level == r.Level - 1)
            {
                Raylib.ImageDrawLine(ref image, X(r.Level - 1), Y(reports[i - 1].Difficulty), X(r.Level), Y(r.Difficulty), colour);
            }
            Raylib.ImageDrawCircle(ref image, X(r.Level), Y(r.Difficulty), 2, colour);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Console.WriteLine($"{reports.Count} level(s) drawn to {file}");
        return 0;
    }
}
