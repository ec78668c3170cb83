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
            case "help" or "--help":
                Console.WriteLine("usage: LevelForge validate | prove [LEVEL ...]");
                return 0;
            default:
                Console.Error.WriteLine($"LevelForge: unknown command \"{command}\" (try validate or prove)");
                return 2;
        }
    }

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
