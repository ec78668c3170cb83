/*
 * Runs one level-tool command per process. Main picks a handler by the first argument, gives it
 * the remaining words and returns its exit code. Handlers share one way of reading options: they
 * take the ones they know out of the word list, then treat what remains as level numbers or file
 * names, or refuse it with 2. Prove, Generate and OutAndReports all get their LevelReport lists
 * from Prover.ProveMany, and the tables, the Markdown report, the curve and the catalogue are
 * built from those reports. The class holds only constants and static methods, so what passes from
 * one command to the next is on disk: level files, the schema and saved reports.
 */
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
    /// <summary>
    /// Hands the handler's result straight back as the process exit code, so a new command has to
    /// keep to the same 0, 1 and 2. An empty command line counts as "help" and gives 0, while an
    /// unknown command prints the same usage text to the error stream and gives 2.
    /// </summary>
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        switch (command)
        {
            case "validate":
                return Validate();
            case "prove":
                // ToList makes a fresh list for the handler, which matters because several
                // handlers remove options from it as they read them.
                return Prove(args.Skip(1).ToList());
            case "prove-worker":
                Log.SetSinks();
                // Takes bare level numbers and is left out of the usage text. The Select is lazy,
                // so each word is parsed only when the worker enumerates it, and a word that is
                // not an integer throws instead of giving exit code 2.
                return Prover.Worker(args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)));
            case "format":
                return Format(args.Skip(1).ToList());
            case "schema":
                return Schema(args.Skip(1).ToList());
            case "sheets":
                return SheetsCommand(args.Skip(1).ToList());
            case "generate":
                return Generate(args.Skip(1).ToList());
            case "order":
                return Order(args.Skip(1).ToList());
            case "curve":
                return CurveCommand(args.Skip(1).ToList());
            case "catalogue":
                return CatalogueCommand(args.Skip(1).ToList());
            case "help" or "--help":
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"LevelForge: unknown command \"{command}\"\n{Usage}");
                return 2;
        }
    }

    /// <summary>
    /// The raw string is not interpolated, so its numbers are copies to be kept in step by hand:
    /// "past 10" with NaiveCheck.Lessons, "1 to 400" with SectionSettings.TotalLevel, and the
    /// default seed 1 and count 10 with the first lines of Generate.
    /// </summary>
    private const string Usage = """
        usage: LevelForge COMMAND
          validate                   check every template: references, fields, invariants
          prove [LEVEL ...] [--jobs N] [--report FILE] [--json FILE]
                                     win each level along its hint line and lose it on a trap, in the
                                     shipped scene, on N processes (default: one per core); ends with a
                                     table (proven, failed, slowest, hardest, the closest pair of levels);
                                     --report writes each level's difficulty figures as a Markdown table,
                                     --json every report as JSON (for curve and catalogue --reports);
                                     plays each level as a naive player too (straight at the prize, round
                                     one corner, setting off at different moments) and fails on a level
                                     past 10 won straight unless lists/straight-wins.txt names it
          format [--check] [FILE ...] write templates in the one level-file style (default: the levels
                                     and the level frame); --check only lists the ones that differ
          generate [--seed S] [--count N] [--from N] [--to N] [--jobs N] [--min-difficulty D] [--archetype NAME]
                                     make N new levels (default 10) in the first numbers from N to N
                                     (default 1 to 400) that have no level file, from archetypes and the
                                     seed (default 1), keeping only those proven, unlike the rest and
                                     (with --min-difficulty) at least that hard; proofs on N processes
          order [--from N] [--to N]  renumber the generated levels (those whose first line says "Made by
                                     LevelForge generate") within the numbers given (default all) so
                                     their proven difficulty rises in a saw-tooth (ten climbing, then a
                                     breather); hand-made levels and those outside stay
          curve [--out FILE] [--jobs N] [--reports FILE]
                                     draw every level's proven decisions figure and the chapter medians as a
                                     PNG (default docs/difficulty.png); --reports takes the figures from a
                                     file `prove --json` wrote instead of proving again
          catalogue [--out FILE] [--jobs N] [--reports FILE]
                                     write the list of levels (number, idea, scenery, mechanisms, difficulty)
                                     from the level files (default docs/levels.md)
          sheets [--out DIR] [LEVEL ...]
                                     draw every level (or those named) with the game and lay them out as
                                     numbered thumbnails, 50 to a PNG sheet (default DIR: out/sheets)
          schema [--check] [--out FILE]
                                     write the JSON Schema of templates and every component's authored
                                     fields (default docs/template.schema.json); --check: is it current
        """;

    /// <summary>The templates kept in the level-file style: every level and the frame they nest.</summary>
    public static IEnumerable<string> FormattedFiles()
    {
        var folder = Path.Combine(ContentPaths.Resources, "Level");
        // Ordinal order compares characters, not numbers, so lv1.json is followed by lv10.json and
        // lv100.json before lv2.json. It gives the same order on every machine. Without a Level
        // folder the sequence starts empty.
        IEnumerable<string> levels = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal) : [];
        // The existence filter runs after the frame is appended, so a missing LevelFrame.json is
        // dropped here rather than reaching Format as a file that does not exist.
        return levels.Append(Path.Combine(ContentPaths.Resources, "Common", "LevelFrame.json")).Where(File.Exists);
    }

    /// <summary>
    /// Formats each file in memory and compares the result with what is on disk, so a file already
    /// in the style is not written again. With --check nothing is written at all. The exit code is
    /// 1 when a file could not be parsed, or when --check found a difference; files that were
    /// rewritten successfully give 0.
    /// </summary>
    private static int Format(List<string> args)
    {
        // Taken out before the scan for unknown options below, which refuses whatever still starts
        // with a dash. Remove drops one occurrence, so a second --check is refused there.
        var check = args.Remove("--check");
        if (args.FirstOrDefault(a => a.StartsWith('-')) is { } bad)
        {
            Console.Error.WriteLine($"LevelForge: unknown option \"{bad}\" for format");
            return 2;
        }
        // FormattedFiles is lazy; the list fixes the set of files before the loop starts writing
        // into the same folder, and supplies the count for the closing message.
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
                // A file that cannot be parsed is reported and counted, and the run goes on, so
                // one run names every broken file it meets. It does not count as differing, since
                // there is no formatted text to compare.
                Console.WriteLine($"{Shown(file)}: {e.Message}");
                broken++;
                continue;
            }
            // Line endings are levelled before comparing, so a file that differs only by having
            // CRLF endings counts as formatted and is left as it is.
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
        // With one differing file and none broken, --check gives 1 and a plain run gives 0,
        // because the plain run has just rewritten it. One broken file gives 1 either way.
        return broken > 0 || (check && differ > 0) ? 1 : 0;
    }

    /// <summary>What the first line of every level file <c>generate</c> writes says; hand-made levels never say it.</summary>
    public const string GeneratedMark = "Made by LevelForge generate";

    /// <summary>Whether level <paramref name="n"/> has a file made by <c>generate</c> (told by its first line).</summary>
    public static bool Generated(int n)
    {
        // Asked first because the reader below would throw on a file that is not there. A number
        // without a level is neither generated nor hand-made: HandMade makes the same test.
        if (!LevelCatalog.Exists(n))
        {
            return false;
        }
        using var reader = new StreamReader(LevelFile(n));
        // Only the first line is read, so the mark counts nowhere else in the file. An empty file
        // yields null here, which IsGeneratedHeader turns into false, and the level then counts as
        // hand-made.
        return IsGeneratedHeader(reader.ReadLine());
    }

    /// <summary>Whether a level file's first line is the one <c>generate</c> writes.</summary>
    public static bool IsGeneratedHeader(string? firstLine) => firstLine != null && firstLine.StartsWith("//", StringComparison.Ordinal)
        && firstLine.Contains(GeneratedMark, StringComparison.Ordinal);

    /// <summary>Whether level <paramref name="n"/> has a file that was made by hand (no generator's header).</summary>
    public static bool HandMade(int n) => LevelCatalog.Exists(n) && !Generated(n);

    /// <summary>The file of level <paramref name="n"/>.</summary>
    public static string LevelFile(int n) => Path.Combine(ContentPaths.Resources, "Level", $"lv{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json");

    /// <summary>
    /// Reads "--from N" and "--to N" out of <paramref name="args"/> (removing them): the level numbers a
    /// command may write, 1 to 400 unless narrowed. Null, with the error printed, for a bad value.
    /// </summary>
    public static (int From, int To)? TakeRange(List<string> args, string command)
    {
        // Both ends are inclusive, and an option that is not given leaves its end at the widest
        // value.
        int from = 1, to = SectionSettings.TotalLevel;
        foreach (var name in new[] { "--from", "--to" })
        {
            var at = args.IndexOf(name);
            if (at < 0)
            {
                continue;
            }
            // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are all refused. The
            // upper bound also keeps a number past the last level from reaching the commands that
            // write files.
            if (at + 1 >= args.Count || !int.TryParse(args[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
                || v < 1 || v > SectionSettings.TotalLevel)
            {
                Console.Error.WriteLine($"LevelForge: {command} {name} needs a level number from 1 to {SectionSettings.TotalLevel}");
                return null;
            }
            if (name == "--from")
            {
                from = v;
            }
            else
            {
                to = v;
            }
            // Removing the name and its value leaves only the caller's own words. "--from 20
            // --seed 7" gives (20, 400) and leaves "--seed 7" for Generate to read. Only the first
            // --from is taken, so a repeated one stays in the list for the caller to refuse.
            args.RemoveRange(at, 2);
        }
        // Checked once both options are read, since either may come first or be left at its
        // default. Equal ends are allowed and mean a single level.
        if (from > to)
        {
            Console.Error.WriteLine($"LevelForge: {command} --from {from} is past --to {to}");
            return null;
        }
        return (from, to);
    }

    private static int Order(List<string> args)
    {
        if (TakeRange(args, "order") is not { } range)
        {
            return 2;
        }
        // TakeRange has already removed the two options this command knows, so any word still here
        // is unknown.
        if (args.Count > 0)
        {
            Console.Error.WriteLine($"LevelForge: order takes --from N and --to N, not \"{string.Join(" ", args)}\"");
            return 2;
        }
        return Curve.Order(range.From, range.To);
    }

    /// <summary>Generated levels must be less alike than this to every other level (the build's limit is <see cref="Similarity.Limit"/>).</summary>
    public const float GeneratedLimit = 0.6f;

    /// <summary>
    /// Fills free level numbers by trial: each round writes a candidate file per pending number,
    /// proves them together, keeps those that pass every test and deletes the rest, whose numbers
    /// go into the next round. The whole command line is read before the first file is written.
    /// Rejections and progress go to the error stream, the levels made to standard output.
    /// </summary>
    private static int Generate(List<string> args)
    {
        int seed = 1, count = 10;
        var least = 0f;
        // Read apart from --seed and --count because the pair loop further down accepts whole
        // numbers only, and this value may have a fraction. The default of 0 is the threshold used
        // when the option is absent.
        var floorAt = args.IndexOf("--min-difficulty");
        if (floorAt >= 0)
        {
            if (floorAt + 1 >= args.Count || !float.TryParse(args[floorAt + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out least))
            {
                Console.Error.WriteLine("LevelForge: generate --min-difficulty needs a number");
                return 2;
            }
            args.RemoveRange(floorAt, 2);
        }
        if (TakeRange(args, "generate") is not { } range)
        {
            return 2;
        }
        string? only = null;
        var jobs = Environment.ProcessorCount;
        var jobsAt = args.IndexOf("--jobs");
        if (jobsAt >= 0)
        {
            if (jobsAt + 1 >= args.Count || !int.TryParse(args[jobsAt + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out jobs) || jobs < 1)
            {
                Console.Error.WriteLine("LevelForge: generate --jobs needs a count");
                return 2;
            }
            args.RemoveRange(jobsAt, 2);
        }
        var named = args.IndexOf("--archetype");
        // An --archetype with no word after it is not taken out here, so it stays in the list and
        // the pair loop below refuses it.
        if (named >= 0 && named + 1 < args.Count)
        {
            only = args[named + 1];
            args.RemoveRange(named, 2);
            if (!Generator.Rotation.Contains(only))
            {
                Console.Error.WriteLine($"LevelForge: no archetype \"{only}\" (there are {string.Join(", ", Generator.Rotation)})");
                return 2;
            }
        }
        // By now only --seed and --count may remain, in name and value pairs, hence the step of 2.
        // A name without a value fails the first test; an unknown name or a value that is not all
        // digits fails the others. When an option is repeated, the last value holds.
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
                || args[i] is not ("--seed" or "--count"))
            {
                Console.Error.WriteLine($"LevelForge: generate takes --seed S, --count N, --from N, --to N and --jobs N, not \"{string.Join(" ", args.Skip(i))}\"");
                return 2;
            }
            if (args[i] == "--seed")
            {
                seed = v;
            }
            else
            {
                count = v;
            }
        }
        // Only numbers without a file are free: a level that is there, made by hand or not, is never overwritten.
        var free = Enumerable.Range(range.From, range.To - range.From + 1).Where(n => !LevelCatalog.Exists(n)).Take(count).ToList();
        // Reached when every number in the range already has a file, and also with --count 0.
        // Having nothing to do is not a failure, so the result is 0.
        if (free.Count == 0)
        {
            Console.WriteLine("no free level numbers");
            return 0;
        }
        Console.Error.WriteLine($"generating levels {string.Join(", ", free)} from seed {seed}");
        // The levels a candidate must differ from: the proven shipped ones to begin with, then
        // each candidate as it is accepted. Proving them first also supplies the Layout that the
        // similarity test needs.
        var kept = Prover.ProveMany(LevelCatalog.Shipped(), jobs).Where(r => r.Proven).ToList();
        // Counts the tries made for each number over the whole run, not per round. A number that
        // was rejected therefore goes on to its next seed instead of making the same candidate
        // again.
        var attempt = free.ToDictionary(n => n, _ => 0);
        var made = new List<(Generator.Candidate Candidate, LevelReport Report)>();
        var pending = new List<int>(free);
        // Ends as soon as nothing is pending, and after 12 rounds at the latest, so a range or
        // difficulty that candidates keep failing cannot hold the command forever.
        for (var round = 0; round < 12 && pending.Count > 0; round++)
        {
            var written = new Dictionary<int, Generator.Candidate>();
            foreach (var n in pending)
            {
                Generator.Candidate? c = null;
                // Each number leans on one archetype in turn, so every mechanism gets its levels (for six rounds, then any).
                var archetype = only ?? Generator.Rotation[n % Generator.Rotation.Length];
                // Make may return null, in which case the next seed is tried at once, without
                // spending a round. The limit of 4000 tries covers all rounds of that number
                // together.
                while (c == null && attempt[n] < 4000)
                {
                    var a = attempt[n]++;
                    // The seed depends on the run's seed, the level number and the try, so the
                    // same three give the same value: seed 1, level 23, try 0 gives 1000003 +
                    // 23207 + 0 = 1023210, and the next try 1023211. The && binds before the ||,
                    // so a named archetype is always passed on; without one, the rotation's choice
                    // gives way to null from try 3000 or from the seventh round.
                    c = Generator.Make(n, seed * 1_000_003 + n * 1_009 + a, a < 3000 && round < 6 || only != null ? archetype : null);
                }
                if (c == null)
                {
                    continue;
                }
                var file = Path.Combine(ContentPaths.Resources, "Level", $"lv{n}.json");
                // Written before it is judged, because FindWait is given this path and ProveMany
                // is given only level numbers. A candidate that fails is deleted again further
                // down.
                File.WriteAllText(file, Generator.Write(c));
                if (c.Timed)
                {
                    Generator.FindWait(c, file);
                }
                written[n] = c;
            }
            // Proves the round's candidates in one call so that the work can be spread over the
            // jobs. The numbers are sorted because a dictionary promises no order for its keys.
            var reports = Prover.ProveMany(written.Keys.Order().ToList(), jobs);
            // Emptied only now, after the loop above has finished going through it; the loop below
            // puts the rejected numbers back.
            pending.Clear();
            foreach (var r in reports)
            {
                // The kept level most like this one. Because kept grows inside this loop, two
                // candidates of one round are also compared: the one that comes first in the
                // reports is accepted and the later one is measured against it. With nothing kept
                // yet the default has Value 0, which passes.
                var alike = kept.Select(k => (k.Level, Value: Similarity.Of(k.Layout, r.Layout))).OrderByDescending(x => x.Value).FirstOrDefault();
                // Kept: proven both ways, the arm bent at least once (or the way timed, and a wrong time seen to
                // lose, or a laser crossed only with the key), unlike every level so far, and (when asked) hard enough.
                var timing = !written[r.Level].Timed || written[r.Level].LosesOffTime && r.Window != null;
                // False when the report has no naive result, so a level that was not tried that
                // way is not turned down on this ground.
                var straight = r.Naive is { FallsStraight: true };
                // Lost has to be true: null, which stands for a level without traps, is turned
                // down like false. At the edges, a similarity of exactly GeneratedLimit is too
                // much, while a difficulty exactly equal to the asked minimum is enough.
                if (r.Proven && r.Lost == true && timing && !straight && (r.Bends >= 1 || written[r.Level].AsksMoreThanBends) && alike.Value < GeneratedLimit && r.Difficulty >= least)
                {
                    kept.Add(r);
                    made.Add((written[r.Level], r));
                    continue;
                }
                // Names the first test that failed. Similarity comes last without a check of its
                // own, since it is the only ground left when the others have passed, so a test
                // added to the condition above needs its own branch here too.
                var why = !r.Proven || r.Lost != true ? r.Reason : !timing ? "the timing does not matter" : straight ? "won by dragging straight at the prize" : r.Bends < 1 && !written[r.Level].AsksMoreThanBends ? "won without a bend"
                    : r.Difficulty < least ? $"too easy ({r.Difficulty:0.0})" : $"too like level {alike.Level} ({alike.Value:0.00})";
                Console.Error.WriteLine($"  level {r.Level} (seed {written[r.Level].Seed}, {written[r.Level].Description}): {why}");
                // Frees the number for the next round and makes sure that a candidate turned down
                // in the last round does not stay behind as a shipped level.
                File.Delete(Path.Combine(ContentPaths.Resources, "Level", $"lv{r.Level}.json"));
                pending.Add(r.Level);
            }
            Console.Error.WriteLine($"round {round + 1}: {made.Count} kept, {pending.Count} to make again");
        }
        // Levels were added in the round in which they passed, so they are sorted by number for
        // the final list.
        foreach (var (c, r) in made.OrderBy(m => m.Candidate.Number))
        {
            Console.WriteLine($"level {c.Number}: {c.Description} (seed {c.Seed}; {r.Bends} bends, difficulty {r.Difficulty:0.0})");
        }
        Console.WriteLine($"{made.Count} of {free.Count} level(s) made" + (pending.Count > 0 ? $"; none proven for {string.Join(", ", pending)}" : ""));
        return pending.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads "--out FILE", "--jobs N" and "--reports FILE" out of <paramref name="args"/>; the reports of every
    /// shipped level, from the file when one is named, else proven afresh. Null, the error printed, for a bad line.
    /// </summary>
    private static (string Out, List<LevelReport> Reports)? OutAndReports(List<string> args, string command, string defaultOut)
    {
        var outFile = defaultOut;
        var jobs = Environment.ProcessorCount;
        string? from = null;
        for (var i = 0; i < args.Count; i += 2)
        {
            // The number is parsed only when the option is --jobs, because && stops at the first
            // false part; for --out and --reports the value is taken as it stands and jobs keeps
            // its earlier value. Each option uses two words, so a name at the end of the line has
            // no value and is refused.
            if (i + 1 >= args.Count || args[i] is not ("--out" or "--jobs" or "--reports")
                || args[i] == "--jobs" && (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out jobs) || jobs < 1))
            {
                Console.Error.WriteLine($"LevelForge: {command} takes --out FILE, --jobs N and --reports FILE, not \"{string.Join(" ", args.Skip(i))}\"");
                return null;
            }
            if (args[i] == "--out")
            {
                outFile = args[i + 1];
            }
            else if (args[i] == "--reports")
            {
                from = args[i + 1];
            }
        }
        // Saved reports replace the proving altogether: they are used as read, without checking
        // them against the present level files, and --jobs then has no effect. A file holding the
        // JSON value null gives an empty list.
        if (from != null)
        {
            if (!File.Exists(from))
            {
                Console.Error.WriteLine($"LevelForge: no reports file \"{from}\"");
                return null;
            }
            return (outFile, System.Text.Json.JsonSerializer.Deserialize<List<LevelReport>>(File.ReadAllText(from)) ?? []);
        }
        return (outFile, Prover.ProveMany(LevelCatalog.Shipped(), jobs));
    }

    /// <summary>
    /// The pattern is the error path: OutAndReports has already printed what was wrong when it
    /// returns null, so only the exit code 2 is left to give. CatalogueCommand works the same way.
    /// </summary>
    private static int CurveCommand(List<string> args) =>
        OutAndReports(args, "curve", Path.Combine(Repository, "docs", "difficulty.png")) is { } got ? Curve.Draw(got.Out, got.Reports) : 2;

    private static int CatalogueCommand(List<string> args) =>
        OutAndReports(args, "catalogue", Path.Combine(Repository, "docs", "levels.md")) is { } got ? Catalogue.Write(got.Out, got.Reports) : 2;

    /// <summary>
    /// Takes --out away first, so every remaining word must be the number of a level that exists;
    /// one bad word refuses the whole line before anything is drawn. With no numbers it draws all
    /// shipped levels.
    /// </summary>
    private static int SheetsCommand(List<string> args)
    {
        var outDir = Path.Combine(Repository, "out", "sheets");
        var at = args.IndexOf("--out");
        if (at >= 0)
        {
            if (at + 1 >= args.Count)
            {
                Console.Error.WriteLine("LevelForge: --out needs a folder");
                return 2;
            }
            outDir = args[at + 1];
            args.RemoveRange(at, 2);
        }
        var levels = new List<int>();
        foreach (var a in args)
        {
            if (!int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || !LevelCatalog.Exists(n))
            {
                Console.Error.WriteLine($"LevelForge: \"{a}\" is not a shipped level");
                return 2;
            }
            levels.Add(n);
        }
        if (levels.Count == 0)
        {
            levels.AddRange(LevelCatalog.Shipped());
        }
        // Set before drawing starts, so that raylib's information messages stay out of the output
        // while warnings and errors still show.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Half the processors, but at least one: 8 give 4, and a single one gives 1 / 2 = 0, which
        // Max raises to 1.
        return Sheets.Run(levels, outDir, Math.Max(1, Environment.ProcessorCount / 2));
    }

    /// <summary>
    /// Builds the schema afresh on each call, then either compares it with the file or overwrites
    /// the file. The default path lies under the repository, while a relative --out is taken from
    /// the current folder.
    /// </summary>
    private static int Schema(List<string> args)
    {
        var check = args.Remove("--check");
        var at = args.IndexOf("--out");
        var file = Path.Combine(Repository, TemplateSchema.File);
        if (at >= 0)
        {
            if (at + 1 >= args.Count)
            {
                Console.Error.WriteLine("LevelForge: --out needs a file");
                return 2;
            }
            file = args[at + 1];
            args.RemoveRange(at, 2);
        }
        if (args.Count > 0)
        {
            Console.Error.WriteLine($"LevelForge: unknown argument \"{args[0]}\" for schema");
            return 2;
        }
        var schema = TemplateSchema.Build();
        if (check)
        {
            // A missing file counts as out of date, because the && stops before the read. CRLF
            // endings are levelled first, so a checkout with Windows line endings still matches.
            var current = File.Exists(file) && File.ReadAllText(file).Replace("\r\n", "\n") == schema;
            Console.WriteLine(current ? $"{Shown(file)} is current" : $"{Shown(file)} is out of date: run `dotnet run --project tools/LevelForge -- schema`");
            return current ? 0 : 1;
        }
        File.WriteAllText(file, schema);
        Console.WriteLine($"{Shown(file)} written ({TemplateSchema.ComponentTypesInContent().Count} components)");
        return 0;
    }

    /// <summary>The repository's root (the folder that holds content/).</summary>
    public static string Repository => Path.GetFullPath(Path.Combine(ContentPaths.Resources, "..", ".."));

    /// <summary>
    /// Used for messages only: shows a path from the repository's root, such as
    /// content/Resources/Level/lv1.json, whichever folder the tool was started in.
    /// </summary>
    private static string Shown(string file) => Path.GetRelativePath(Path.Combine(ContentPaths.Resources, "..", ".."), Path.GetFullPath(file));

    /// <summary>
    /// Makes two passes, the template checks folder by folder and then the checks on the level
    /// files, and adds both into one count. It counts problems, not files, so a template with three
    /// problems adds 3. Nothing stops at the first problem, and any at all makes the exit code 1.
    /// </summary>
    private static int Validate()
    {
        Log.SetSinks();
        var failed = 0;
        foreach (var folder in new[] { "Common", "Figures", "Traps", "Scenes", "UI", "Level" })
        {
            // A folder that is not there is passed over without counting as a problem.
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
        foreach (var problem in LevelFileCheck.Problems())
        {
            // Cuts the last five characters to show the name without its extension, lv12.json as
            // lv12, which relies on File ending in ".json".
            Console.WriteLine($"{problem.File[..^".json".Length]}: {problem}");
            failed++;
        }
        Console.WriteLine(failed == 0 ? "all templates are valid" : $"{failed} problem(s)");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads the line, proves the levels, then reports. Three things make the exit code 1: a level
    /// not proven, a pair of levels at or above Similarity.Limit, and a level past the first
    /// lessons that is won straight without being listed.
    /// </summary>
    private static int Prove(List<string> args)
    {
        var jobs = Environment.ProcessorCount;
        string? reportFile = null;
        string? jsonFile = null;
        var numbers = new List<int>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--jobs" or "--report" or "--json")
            {
                if (i + 1 >= args.Count)
                {
                    Console.Error.WriteLine($"LevelForge: {a} needs a value");
                    return 2;
                }
                // Steps onto the value here, and the loop's own increment then moves past it, so
                // options and level numbers may be mixed in any order.
                var value = args[++i];
                if (a == "--report")
                {
                    reportFile = value;
                }
                else if (a == "--json")
                {
                    jsonFile = value;
                }
                else if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out jobs) || jobs < 1)
                {
                    Console.Error.WriteLine($"LevelForge: --jobs needs a count, not \"{value}\"");
                    return 2;
                }
                continue;
            }
            if (!int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || !LevelCatalog.Exists(n))
            {
                Console.Error.WriteLine($"LevelForge: \"{a}\" is not a shipped level");
                return 2;
            }
            numbers.Add(n);
        }
        // Remembered before the list is filled with every shipped level, because it decides how
        // much is printed: a line for each level when they were named, only the failures
        // otherwise.
        var named = numbers.Count > 0;
        if (!named)
        {
            numbers.AddRange(LevelCatalog.Shipped());
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastShown = TimeSpan.Zero;
        var seen = 0;
        var failedSoFar = 0;
        // The callback does the live output and the running counts; the verdicts below are worked
        // out from the returned list instead.
        var reports = Prover.ProveMany(numbers, jobs, r =>
        {
            seen++;
            failedSoFar += r.Proven ? 0 : 1;
            if (named || !r.Proven)
            {
                Console.WriteLine($"level {r.Level}: {(r.Won ? "wins" : "DOES NOT WIN")} ({r.WinDetail})"
                    + (r.Lost == null ? "; no traps" : $"; {(r.Lost.Value ? "loses" : "DOES NOT LOSE")} ({r.LossDetail})")
                    + (r.Naive is { } nv ? "; naive player: " + NaiveWords(nv) : ""));
            }
            // At most one progress line in two seconds, plus one for the last level so the final
            // count is shown. It goes to the error stream, apart from the results on standard
            // output.
            if (clock.Elapsed - lastShown > TimeSpan.FromSeconds(2) || seen == numbers.Count)
            {
                lastShown = clock.Elapsed;
                Console.Error.WriteLine($"proving: {seen}/{numbers.Count} levels, {failedSoFar} failed, {clock.Elapsed.TotalSeconds:0} s");
            }
        });
        var failed = reports.Where(r => !r.Proven).ToList();
        // Looks only at the levels proven in this run, so naming a few levels compares just those
        // with each other.
        var closest = Similarity.Closest(reports);
        // A null closest does not match the pattern and gives false, so a run without a pair to
        // compare does not fail on likeness.
        var tooAlike = closest is { Value: >= Similarity.Limit };
        var naive = NaiveCheck.Of(reports, KnownList.Load(KnownList.StraightWins));
        Console.WriteLine();
        // No more processes are stated than there are levels: 16 jobs for 3 levels show as 3.
        Console.WriteLine(SummaryTable(reports, failed, closest, clock.Elapsed, Math.Min(jobs, numbers.Count)));
        Console.WriteLine(naive.Summary());
        if (reportFile != null)
        {
            // Written before the exit code is decided, so a failing run leaves its report and its
            // JSON behind as well.
            File.WriteAllText(reportFile, ReportMarkdown(reports, closest, naive));
            Console.WriteLine($"report written to {reportFile}");
        }
        if (jsonFile != null)
        {
            File.WriteAllText(jsonFile, System.Text.Json.JsonSerializer.Serialize(reports));
            Console.WriteLine($"reports written to {jsonFile}");
        }
        // Only Unlisted counts from the naive check. Listed levels that no longer fall, and pairs
        // that reach Similarity.Target but stay under the limit, are printed without failing the
        // run.
        return failed.Count == 0 && !tooAlike && naive.Unlisted.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Tests StraightAt for null and not for zero, since 0 is a win by setting off at once. A level
    /// with nothing in the way of the straight line reads "0 of 0".
    /// </summary>
    private static string NaiveWords(NaiveReport n) =>
        (n.StraightAt is { } at ? $"WON STRAIGHT (setting off at {at:0.0} s)" : "straight loses")
        + $", {n.CornerWins} of {n.CornerWays} one-corner way(s) win";

    private static string SummaryTable(List<LevelReport> reports, List<LevelReport> failed, (int A, int B, float Value)? closest, TimeSpan total, int processes)
    {
        var t = new System.Text.StringBuilder();
        t.AppendLine($"{"proven",-10} {reports.Count - failed.Count} of {reports.Count} levels");
        t.AppendLine($"{"failed",-10} {failed.Count}");
        foreach (var f in failed)
        {
            t.AppendLine($"{"",-10}   level {f.Level}: {f.Reason}");
        }
        // Failed levels are included here, because they cost time too; the two rankings below take
        // proven levels only.
        var slowest = reports.OrderByDescending(r => r.Seconds).Take(3).Select(r => $"level {r.Level} {r.Seconds:0.0} s");
        t.AppendLine($"{"slowest",-10} {string.Join(", ", slowest)}");
        var hardest = reports.Where(r => r.Proven).OrderByDescending(r => r.Difficulty).Take(3)
            .Select(r => $"level {r.Level} {r.Difficulty:0.0}");
        t.AppendLine($"{"hardest",-10} {string.Join(", ", hardest)} (difficulty: 1 + bends + trap nearness + timing)");
        var deciding = reports.Where(r => r.Proven).OrderByDescending(r => r.Decisions).Take(3)
            .Select(r => $"level {r.Level} {r.Decisions:0.0}");
        t.AppendLine($"{"decisions",-10} {string.Join(", ", deciding)} (the most decisions: bends, turns, waits, near traps, ways that lose)");
        // Keeps the table short by showing chapter 1 and every fifth one. Chapter 5 covers levels
        // 5 * 10 - 9 = 41 to 50. Chapters without a proven level do not appear.
        foreach (var (chapter, median) in ChapterMedians(reports, r => r.Decisions).Where(c => c.Chapter % 5 == 0 || c.Chapter == 1))
        {
            t.AppendLine($"{"",-10}   chapter {chapter} (levels {chapter * 10 - 9}-{chapter * 10}): median {median:0.0}");
        }
        if (closest is { } c)
        {
            // Uses the same comparison as tooAlike in Prove, so the word printed here and the exit
            // code agree; change the two together.
            var verdict = c.Value >= Similarity.Limit ? "TOO ALIKE" : "ok";
            t.AppendLine($"{"closest",-10} levels {c.A} and {c.B}: similarity {c.Value:0.00} (limit {Similarity.Limit:0.00}, {verdict})");
        }
        var alike = Similarity.PairsAtLeast(reports, Similarity.Target);
        // The count covers all the pairs, but only the first 12 are written out, with dots to show
        // that there are more.
        t.AppendLine($"{"alike",-10} {alike.Count} pair(s) at {Similarity.Target:0.0} or more (the aim is none)"
            + (alike.Count > 0 ? ": " + string.Join(", ", alike.Take(12).Select(p => $"{p.A}/{p.B} {p.Value:0.00}")) + (alike.Count > 12 ? ", ..." : "") : ""));
        // Ends without a line break, because the caller prints the text with WriteLine.
        t.Append($"{"total",-10} {total.TotalSeconds:0.0} s on {processes} process(es)");
        return t.ToString();
    }

    /// <summary>The median of a figure over each chapter of ten proven levels (chapter 1 is levels 1-10).</summary>
    public static List<(int Chapter, float Median)> ChapterMedians(IEnumerable<LevelReport> reports, Func<LevelReport, float> figure) =>
        reports.Where(r => r.Proven).GroupBy(r => (r.Level - 1) / 10 + 1).OrderBy(g => g.Key)
            .Select(g => (g.Key, Median(g.Select(figure).ToList()))).ToList();

    public static float Median(List<float> values)
    {
        // Sorts the caller's own list in place; ChapterMedians passes one made for the call. An
        // even count takes the mean of the middle two: 3, 1, 10, 2 sorts to 1, 2, 3, 10 and gives
        // 2.5. An empty list gives 0.
        values.Sort();
        var n = values.Count;
        return n == 0 ? 0f : n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2f;
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's culture, so the Markdown report reads the same
    /// everywhere.
    /// </summary>
    private static string F(float v, string format) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    private static string ReportMarkdown(List<LevelReport> reports, (int A, int B, float Value)? closest, NaiveCheck naive)
    {
        var t = new System.Text.StringBuilder();
        t.AppendLine("# Level report");
        t.AppendLine();
        // This explanation is plain text, separate from the code that works out the figures, so a
        // change to the difficulty or decisions formula has to be repeated here.
        t.AppendLine("Written by `LevelForge prove --report`. Difficulty = 1 + the arm's bends on the winning run + 2 x (1 - the");
        t.AppendLine("closest the hand's edge passes a trap, in units, from 0 to 1) + 2 / the timing window in seconds (levels");
        t.AppendLine("where something moves: the span of setting-off times that still win, measured in 0.1 s steps up to 2 s");
        t.AppendLine("either way).");
        t.AppendLine();
        t.AppendLine("Decisions = 1 + bends + 0.5 x turns of the hint line + waits + 2 / the timing window + 0.5 x traps passed");
        t.AppendLine("within one unit (up to 4) + 0.25 x naive ways that lose (up to 8), less 1 when a one-corner way wins; 1 for");
        t.AppendLine("a level won straight. Naive: the straight drag at the prize and the drags round one corner of what the");
        t.AppendLine("straight line runs into, setting off at once or (where something moves) 0 to 6 s in 0.5 s steps.");
        t.AppendLine();
        t.AppendLine("| level | proven | bends | trap clearance | timing window | difficulty | turns | waits | near traps | naive | decisions | closest level | similarity |");
        t.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|---:|");
        foreach (var r in reports)
        {
            // Finds each level's own nearest neighbour, where closest is the one nearest pair of
            // all. Every report is compared with every other, so the work grows with the square of
            // the count: 400 levels take 400 * 399 = 159600 comparisons. With a single report the
            // default has Level 0, which the row below shows as empty cells.
            var near = reports.Where(o => o.Level != r.Level).Select(o => (o.Level, Value: Similarity.Of(r.Layout, o.Layout)))
                .OrderByDescending(x => x.Value).FirstOrDefault();
            // StraightAt can be read without a null check in the middle case, because
            // FallsStraight is true only when it has a value.
            var nv = r.Naive is not { } n ? "not tried" : n.FallsStraight ? $"**won straight** ({F(n.StraightAt!.Value, "0.0")} s)" : $"{n.CornerWins} of {n.CornerWays} corners win";
            t.AppendLine($"| {r.Level} | {(r.Proven ? "yes" : "NO: " + r.Reason)} | {r.Bends} | {(r.Clearance is { } c ? F(c, "0.00") : "no traps")} "
                + $"| {(r.Window is { } w ? F(w, "0.0") + " s" : "untimed")} | {F(r.Difficulty, "0.0")} "
                + $"| {r.Choices} | {r.Waits} | {r.NearTraps} | {nv} | {F(r.Decisions, "0.0")} "
                + $"| {(near.Level > 0 ? near.Level : "")} | {(near.Level > 0 ? F(near.Value, "0.00") : "")} |");
        }
        if (closest is { } cl)
        {
            t.AppendLine();
            t.AppendLine($"Closest pair: levels {cl.A} and {cl.B}, similarity {F(cl.Value, "0.00")} (the check fails at {F(Similarity.Limit, "0.00")}).");
        }
        // The report lists all of these pairs, unlike the console table, which stops after 12.
        var alike = Similarity.PairsAtLeast(reports, Similarity.Target);
        t.AppendLine();
        t.AppendLine($"Pairs at {F(Similarity.Target, "0.0")} or more (the aim is none): {alike.Count}.");
        if (alike.Count > 0)
        {
            t.AppendLine();
            t.AppendLine(string.Join(", ", alike.Select(p => $"{p.A}/{p.B} {F(p.Value, "0.00")}")) + ".");
        }
        t.AppendLine();
        t.AppendLine("## The naive player");
        t.AppendLine();
        // The summary lines up its columns with spaces, which Markdown would run together outside
        // a code block.
        t.AppendLine("```");
        t.AppendLine(naive.Summary());
        t.AppendLine("```");
        t.AppendLine();
        t.AppendLine("## Decisions per chapter (median)");
        t.AppendLine();
        t.AppendLine("| chapter | levels | difficulty | decisions |");
        t.AppendLine("|---:|---|---:|---:|");
        // The lookup in the loop below finds every chapter, because both calls group the same
        // proven reports and differ only in the figure they take the median of.
        var old = ChapterMedians(reports, r => r.Difficulty).ToDictionary(c => c.Chapter, c => c.Median);
        foreach (var (chapter, median) in ChapterMedians(reports, r => r.Decisions))
        {
            t.AppendLine($"| {chapter} | {chapter * 10 - 9}-{chapter * 10} | {F(old[chapter], "0.0")} | {F(median, "0.0")} |");
        }
        return t.ToString();
    }
}
