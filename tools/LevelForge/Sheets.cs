/*
 * Draws levels as thumbnails and lays them out on numbered contact sheets. Run renders the levels
 * in parallel, one child game process per attempt, and only then composes the sheets one after
 * another. The two stages meet in a temporary folder: Render leaves a picture named after its
 * level, and Compose looks it up by that name, so a missing file marks a level that failed. The
 * display, inherited or started by StartXvfb, must be there before the first Render; the finally
 * block stops a server started here and removes the folder.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Grabline.LevelForge;

/// <summary>
/// Contact sheets of the levels: each level drawn by the game itself (`Grabline --render-level N --out
/// FILE --headless`, on a private Xvfb when there is no display), shrunk to a thumbnail with its number,
/// laid out in a grid, several sheets of <see cref="PerSheet"/>.
/// </summary>
public static class Sheets
{
    public const int Columns = 10;
    public const int Rows = 5;
    public const int PerSheet = Columns * Rows;
    public const int ThumbWidth = 162;
    public const int ThumbHeight = 288;
    /// <summary>
    /// Serves as both the outer margin and the space between thumbnails, so a full sheet is 6 + 10
    /// * 168 = 1686 pixels wide and 6 + 5 * 294 = 1476 high.
    /// </summary>
    private const int Gap = 6;

    /// <summary>
    /// Returns 0 only when every level was drawn. A failed level makes the result 1, yet the sheets
    /// are still written, with that level's place filled in.
    /// </summary>
    public static int Run(IReadOnlyList<int> levels, string outDir, int jobs)
    {
        var game = Path.Combine(Program.Repository, "src", "Grabline.Desktop", "bin", "Release", "net10.0", "Grabline.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("LevelForge: the game is not built: dotnet build Grabline.slnx -c Release");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        // The process id keeps runs going on at the same time out of each other's pictures.
        var work = Path.Combine(Path.GetTempPath(), $"grabline-sheets-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        Process? xvfb = null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            // The xvfb variable is set only on this path, so the cleanup below cannot stop a
            // display that was already there.
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = StartXvfb();
                if (xvfb == null)
                {
                    Console.Error.WriteLine("LevelForge: sheets need a display or Xvfb (bash tools/install-deps.sh installs it)");
                    return 1;
                }
            }
            var failed = new List<string>();
            var done = 0;
            var clock = Stopwatch.StartNew();
            Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, n =>
            {
                // Runs outside the lock so that levels really draw side by side; each has its own
                // picture and data directory.
                var why = Render(game, display!, n, Path.Combine(work, $"{n}.png"), Path.Combine(work, $"data-{n}"));
                // The list doubles as the lock for the done counter and the progress line.
                lock (failed)
                {
                    if (why != null)
                    {
                        failed.Add($"level {n}: {why}");
                    }
                    done++;
                    if (done % 25 == 0 || done == levels.Count)
                    {
                        Console.Error.WriteLine($"drawing: {done}/{levels.Count} levels, {clock.Elapsed.TotalSeconds:0} s");
                    }
                }
            });
            // Failures arrive in whatever order the processes end; sorting steadies the list,
            // though as text, so level 10 comes before level 2.
            foreach (var f in failed.Order())
            {
                Console.WriteLine(f);
            }
            var sheets = 0;
            for (var first = 0; first < levels.Count; first += PerSheet)
            {
                var page = levels.Skip(first).Take(PerSheet).ToList();
                // Named after the page's first and last entries in the caller's order: levels 1 to
                // 120 give 001-050, 051-100 and 101-120.
                var file = Path.Combine(outDir, $"levels-{page[0]:000}-{page[^1]:000}.png");
                Compose(page, work, file);
                Console.WriteLine($"{file}: levels {page[0]} to {page[^1]}");
                sheets++;
            }
            Console.WriteLine($"{sheets} sheet(s) of {levels.Count} levels in {clock.Elapsed.TotalSeconds:0} s" + (failed.Count > 0 ? $"; {failed.Count} could not be drawn" : ""));
            return failed.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.WaitForExit(2000);
            }
            try
            {
                // An IOException here is swallowed so that a leftover temporary folder does not
                // replace the run's result.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Draws one level with the game; null when the picture was written, else why not.</summary>
    private static string? Render(string game, string display, int level, string png, string data)
    {
        // A timeout or a failed exit uses up one of three attempts, so a level that hangs each
        // time holds its slot for about 180 seconds.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--render-level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", png, "--headless", "--data-dir", data })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var p = Process.Start(start)!;
            // Both pipes are drained while the game runs; a full one would block the child and
            // look like a timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                continue;
            }
            if (p.ExitCode == 0 && File.Exists(png))
            {
                return null;
            }
            if (attempt == 2)
            {
                // Standard output is appended after the errors, so its last non-empty line wins,
                // and the error text counts only when there is no output.
                return (error.Result + output.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? $"exit code {p.ExitCode}";
            }
        }
        return "timed out";
    }

    /// <summary>
    /// Gives the running server, which the caller must stop, and its display name, or two nulls
    /// when Xvfb is not on the PATH or does not report in time.
    /// </summary>
    private static (Process?, string?) StartXvfb()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (path == null)
        {
            return (null, null);
        }
        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd 1: Xvfb picks a free display and writes its number when it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start)!;
        // The empty handler discards error output, which keeps that pipe from filling up and
        // stalling the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var read = process.StandardOutput.ReadLineAsync();
        // The wait fails after 10 seconds; a server that exits early closes its output, which
        // reads as null.
        if (!read.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(read.Result))
        {
            process.Kill();
            return (null, null);
        }
        return (process, ":" + read.Result.Trim());
    }

    /// <summary>One sheet: the thumbnails in rows, each with its level number in a dark tag at its top left.</summary>
    private static void Compose(List<int> page, string work, string file)
    {
        // Rounds up, so 23 levels take (23 + 9) / 10 = 3 rows and the last sheet is only as tall
        // as it needs to be.
        var rows = (page.Count + Columns - 1) / Columns;
        var sheet = Raylib.GenImageColor(Gap + Columns * (ThumbWidth + Gap), Gap + rows * (ThumbHeight + Gap), new Color(40, 44, 52, 255));
        for (var i = 0; i < page.Count; i++)
        {
            // Places run left to right, then down: index 13 is column 3 of row 1, at x = 6 + 3 *
            // 168 = 510 and y = 6 + 294 = 300.
            var x = Gap + i % Columns * (ThumbWidth + Gap);
            var y = Gap + i / Columns * (ThumbHeight + Gap);
            var png = Path.Combine(work, $"{page[i]}.png");
            if (File.Exists(png))
            {
                var shot = Raylib.LoadImage(png);
                Raylib.ImageResize(ref shot, ThumbWidth, ThumbHeight);
                Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, ThumbWidth, ThumbHeight), new Rectangle(x, y, ThumbWidth, ThumbHeight), Color.White);
                // Raylib images live in native memory that the garbage collector does not free, so
                // each is unloaded once copied.
                Raylib.UnloadImage(shot);
            }
            else
            {
                Raylib.ImageDrawRectangle(ref sheet, x, y, ThumbWidth, ThumbHeight, new Color(120, 30, 30, 255));
            }
            // Drawn last so that the tag lies over the thumbnail.
            DrawNumber(ref sheet, page[i], x + 4, y + 4);
        }
        Raylib.ExportImage(sheet, file);
        Raylib.UnloadImage(sheet);
    }

    // Digits 0-9 on a 3x5 grid, one row per string, '#' lit.
    private static readonly string[][] digits =
    [
        ["###", "#.#", "#.#", "#.#", "###"], [".#.", "##.", ".#.", ".#.", "###"], ["###", "..#", "###", "#..", "###"],
        ["###", "..#", "###", "..#", "###"], ["#.#", "#.#", "###", "..#", "..#"], ["###", "#..", "###", "..#", "###"],
        ["###", "#..", "###", "#.#", "###"], ["###", "..#", ".#.", ".#.", ".#."], ["###", "#.#", "###", "#.#", "###"],
        ["###", "#.#", "###", "..#", "###"],
    ];

    private static void DrawNumber(ref Image sheet, int number, int x, int y)
    {
        const int cell = 4;
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A digit takes three cells plus one of spacing, and one more cell closes the left margin:
        // "12" gives 2 * 16 + 4 = 36 pixels.
        var width = text.Length * 4 * cell + cell;
        Raylib.ImageDrawRectangle(ref sheet, x, y, width, 7 * cell, new Color(0, 0, 0, 200));
        for (var k = 0; k < text.Length; k++)
        {
            // The character's offset from '0' is the index, so the number must not be negative: a
            // minus sign would fall outside the table.
            var glyph = digits[text[k] - '0'];
            for (var r = 0; r < 5; r++)
            {
                for (var c = 0; c < 3; c++)
                {
                    if (glyph[r][c] == '#')
                    {
                        Raylib.ImageDrawRectangle(ref sheet, x + cell + (k * 4 + c) * cell, y + cell + r * cell, cell, cell, Color.White);
                    }
                }
            }
        }
    }
}
