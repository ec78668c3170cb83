using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>
/// The level tool: "validate" checks every template under content/Resources; "prove [N ...]" plays each
/// shipped level (or the ones named) through the real rules, once along its hint line to win and once
/// into a trap to lose. Exit code 0 when all is well, 1 when something failed, 2 for a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        switch (command)
        {
            case "validate":
                return Validate();
            case "prove":
                return Prove(args.Skip(1));
            case "format":
                return Format(args.Skip(1).ToList());
            case "help" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"LevelForge: unknown command \"{command}\"\n{Usage}");
                return 2;
        }
    }

    private const string Usage = """
        usage: LevelForge COMMAND
          validate                   check every template: references, fields, invariants
          prove [LEVEL ...]          win each level along its hint line, lose it on a trap
          format [--check] [FILE ...] write templates in the one level-file style (default: the levels
                                     and the level frame); --check only lists the ones that differ
        """;

    /// <summary>The templates kept in the level-file style: every level and the frame they nest.</summary>
    public static IEnumerable<string> FormattedFiles()
    {
        var folder = Path.Combine(ContentPaths.Resources, "Level");
        IEnumerable<string> levels = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal) : [];
        return levels.Append(Path.Combine(ContentPaths.Resources, "Common", "LevelFrame.json")).Where(File.Exists);
    }

    private static int Format(List<string> args)
    {
        var check = args.Remove("--check");
        if (args.FirstOrDefault(a => a.StartsWith('-')) is { } bad)
        {
            Console.Error.WriteLine($"LevelForge: unknown option \"{bad}\" for format");
            return 2;
        }
        var files = args.Count > 0 ? args : FormattedFiles().ToList();
        var differ = 0;
        var broken = 0;
        foreach (var file in files)
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"LevelForge: no file \"{file}\"");
                return 2;
            }
            var text = File.ReadAllText(file);
            string formatted;
            try
            {
                formatted = TemplateFormat.Format(text);
            }
            catch (FormatException e)
            {
                Console.WriteLine($"{Shown(file)}: {e.Message}");
                broken++;
                continue;
            }
            if (formatted == text.Replace("\r\n", "\n"))
            {
                continue;
            }
            differ++;
            if (check)
            {
                Console.WriteLine($"{Shown(file)}: not formatted");
            }
            else
            {
                File.WriteAllText(file, formatted);
                Console.WriteLine($"{Shown(file)}: formatted");
            }
        }
        if (check && differ > 0)
        {
            Console.WriteLine($"{differ} file(s) not formatted: run `dotnet run --project tools/LevelForge -- format`");
        }
        else if (differ == 0 && broken == 0)
        {
            Console.WriteLine($"{files.Count} file(s) are formatted");
        }
        return broken > 0 || (check && differ > 0) ? 1 : 0;
    }

    private static string Shown(string file) => Path.GetRelativePath(Path.Combine(ContentPaths.Resources, "..", ".."), Path.GetFullPath(file));

    private static int Validate()
    {
        Log.SetSinks();
        var failed = 0;
        foreach (var folder in new[] { "Common", "Figures", "Traps", "Scenes", "UI", "Level" })
        {
            if (!Directory.Exists(Path.Combine(ContentPaths.Resources, folder)))
            {
                continue;
            }
            Runtime.Reset();
            foreach (var (path, problems) in TemplateValidator.ValidateFolder(folder))
            {
                foreach (var problem in problems)
                {
                    Console.WriteLine($"{path}: {problem}");
                    failed++;
                }
            }
        }
        Console.WriteLine(failed == 0 ? "all templates are valid" : $"{failed} problem(s)");
        return failed == 0 ? 0 : 1;
    }

    private static int Prove(IEnumerable<string> levels)
    {
        var numbers = new List<int>();
        foreach (var a in levels)
        {
            if (!int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || !LevelCatalog.Exists(n))
            {
                Console.Error.WriteLine($"LevelForge: \"{a}\" is not a shipped level");
                return 2;
            }
            numbers.Add(n);
        }
        if (numbers.Count == 0)
        {
            numbers.AddRange(LevelCatalog.Shipped());
        }
        var failed = 0;
        foreach (var n in numbers)
        {
            var win = LevelPlayer.ProveWin(n);
            var loss = LevelPlayer.ProveLoss(n);
            failed += (win.AsExpected ? 0 : 1) + (loss is { AsExpected: false } ? 1 : 0);
            Console.WriteLine($"level {n}: {(win.AsExpected ? "wins" : "DOES NOT WIN")} ({win.Detail})"
                + (loss == null ? "; no traps" : $"; {(loss.AsExpected ? "loses" : "DOES NOT LOSE")} ({loss.Detail})"));
        }
        Console.WriteLine(failed == 0 ? $"{numbers.Count} level(s) proven" : $"{failed} proof(s) failed");
        return failed == 0 ? 0 : 1;
    }
}
