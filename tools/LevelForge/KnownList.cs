using System.Globalization;

namespace Grabline.LevelForge;

/// <summary>
/// A list of levels a check lets through for now because they are waiting to be made again: a text file
/// in tools/LevelForge/lists, one level number a line, "#" starting a comment (on its own line or after
/// the number). A check fails on a level that breaks its rule and is not listed, and says which listed
/// levels no longer break it, so the list only ever gets shorter.
/// </summary>
public sealed class KnownList
{
    /// <summary>Levels won by dragging straight at the prize, past the first lessons.</summary>
    public const string StraightWins = "straight-wins.txt";

    /// <summary>Level files that are still what <c>generate</c> wrote.</summary>
    public const string GeneratedFiles = "generated-files.txt";

    /// <summary>Levels on the light path that do not show its sign yet.</summary>
    public const string UnsignedLightPath = "unsigned-light-path.txt";

    private KnownList(string file, SortedSet<int> levels)
    {
        File = file;
        Levels = levels;
    }

    /// <summary>A list of <paramref name="levels"/> kept nowhere (for a check run on its own).</summary>
    public static KnownList Of(IEnumerable<int> levels, string file = "") => new(file, [.. levels]);

    public string File { get; }

    public SortedSet<int> Levels { get; }

    public bool Contains(int level) => Levels.Contains(level);

    /// <summary>The folder the lists are kept in.</summary>
    public static string Folder => Path.Combine(Program.Repository, "tools", "LevelForge", "lists");

    /// <summary>Reads the list <paramref name="name"/> (empty when there is no such file).</summary>
    public static KnownList Load(string name)
    {
        var file = Path.Combine(Folder, name);
        return new KnownList(file, System.IO.File.Exists(file) ? Parse(System.IO.File.ReadAllLines(file), name) : []);
    }

    /// <summary>The level numbers of a list's lines; a line that is neither a number nor a comment is an error.</summary>
    public static SortedSet<int> Parse(IEnumerable<string> lines, string name = "list")
    {
        var levels = new SortedSet<int>();
        var at = 0;
        foreach (var raw in lines)
        {
            at++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0)
            {
                continue;
            }
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > Grabline.Game.SectionSettings.TotalLevel)
            {
                throw new FormatException($"{name} line {at}: \"{text}\" is not a level number");
            }
            if (!levels.Add(n))
            {
                throw new FormatException($"{name} line {at}: level {n} is listed twice");
            }
        }
        return levels;
    }

    /// <summary>Numbers as a short text: "121-125, 130".</summary>
    public static string Ranges(IEnumerable<int> levels)
    {
        var sorted = levels.Order().ToList();
        var parts = new List<string>();
        for (var i = 0; i < sorted.Count;)
        {
            var j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
            {
                j++;
            }
            parts.Add(j == i ? sorted[i].ToString(CultureInfo.InvariantCulture) : $"{sorted[i]}-{sorted[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }
}
