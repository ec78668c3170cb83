/*
 * Checks the text of the shipped level files against LevelFileRules, without playing them. The two
 * tests over the catalog compare each file with a KnownList of allowed exceptions in both
 * directions: a breach that is not listed fails, and so does a listed level that no longer
 * breaches. They gather every problem before asserting, so one run names all the files to mend.
 * The two theories pin down the rules themselves on small sample texts.
 */
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// Every shipped level file is made by hand and says its idea on its first line, and every level on the
/// light path shows its sign. Levels still waiting to be made again are named in LevelForge's lists; a
/// listed level that no longer needs its place there fails too, so the lists only get shorter.
/// </summary>
public class LevelFileRuleTests
{
    /// <summary>
    /// Reads no further than the first line. An empty file gives an empty string instead of null,
    /// so it goes through the same checks as the others.
    /// </summary>
    private static string FirstLine(int n)
    {
        using var reader = new StreamReader(Program.LevelFile(n));
        return reader.ReadLine() ?? "";
    }

    [Fact]
    public void EveryLevelFileSaysItsIdeaAndNoneIsUnlistedGeneratorOutput()
    {
        var known = KnownList.Load(KnownList.GeneratedFiles);
        var problems = new List<string>();
        foreach (var n in LevelCatalog.Shipped())
        {
            var first = FirstLine(n);
            // IdeaProblem returns null for a good line. This check ignores the list, so a listed
            // generated level must still state its idea.
            if (LevelFileRules.IdeaProblem(n, first) is { } why)
            {
                problems.Add(why);
            }
            var generated = Program.IsGeneratedHeader(first);
            if (generated && !known.Contains(n))
            {
                problems.Add($"level {n}: the file is what LevelForge generate wrote; make it by hand");
            }
            else if (!generated && known.Contains(n))
            {
                problems.Add($"level {n}: made by hand now; take it off lists/{KnownList.GeneratedFiles}");
            }
        }
        // The loop above visits only levels that have a file, so a listed number without one would
        // go unnoticed there.
        problems.AddRange(known.Levels.Where(n => !LevelCatalog.Exists(n)).Select(n => $"level {n}: listed in lists/{KnownList.GeneratedFiles} but has no file"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryLevelOnTheLightPathShowsItsSign()
    {
        var known = KnownList.Load(KnownList.UnsignedLightPath);
        var problems = new List<string>();
        foreach (var n in LevelCatalog.Shipped())
        {
            var text = File.ReadAllText(Program.LevelFile(n));
            // A level off the light path is never unsigned, so if it is still listed it lands in
            // the second branch and must be taken off.
            var unsigned = LevelFileRules.UsesLightPath(text) && !LevelFileRules.ShowsArmSign(text);
            if (unsigned && !known.Contains(n))
            {
                problems.Add($"level {n}: the arm may not lie across a trap here (ManagerLight) but no Common/ArmSign shows it");
            }
            else if (!unsigned && known.Contains(n))
            {
                problems.Add($"level {n}: shows its sign (or is off the light path) now; take it off lists/{KnownList.UnsignedLightPath}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// A null problem means the line is accepted. The generator's own sentence does not count
    /// towards the idea: with "An L of walls with a cactus." before it the line passes, while alone
    /// it leaves 0 words. "a gift." fails with 2.
    /// </summary>
    [Theory]
    [InlineData(12, "// Level 12: a gift that must sweep up two coins on its way home.", null)]
    [InlineData(12, "// Level 12: An L of walls with a cactus. Made by LevelForge generate (seed 4).", null)]
    [InlineData(12, "// Level 13: a gift that must sweep up two coins.", "names level 13")]
    [InlineData(12, "// Level 12: a gift.", "in 2 word(s)")]
    [InlineData(12, "// Level 12: Made by LevelForge generate (seed 4).", "in 0 word(s)")]
    [InlineData(12, "{", "is not \"// Level 12: ...\"")]
    [InlineData(12, "// a gift that must sweep up two coins", "is not \"// Level 12: ...\"")]
    public void AnIdeaLineNamesItsLevelAndSaysTheIdeaInWords(int level, string line, string? problem)
    {
        var why = LevelFileRules.IdeaProblem(level, line);
        if (problem == null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.Contains(problem, why);
        }
    }

    /// <summary>
    /// The second case spreads the block over several lines with another field before Check, so the
    /// rule cannot depend on one-line formatting. Check set to false counts as off the light path.
    /// </summary>
    [Theory]
    [InlineData("\"HandRig/Arm\": { \"ManagerLight\": { \"Check\": true } },", true)]
    [InlineData("\"HandRig/Arm\": { \"ManagerLight\": {\n  \"gioihan\": 70,\n  \"Check\": true\n} },", true)]
    [InlineData("\"HandRig/Arm\": { \"ManagerLight\": { \"Check\": false } },", false)]
    [InlineData("{ \"template\": \"Common/Post\" }", false)]
    public void TheLightPathIsToldByTheArmsCheck(string text, bool uses)
    {
        Assert.Equal(uses, LevelFileRules.UsesLightPath(text));
        Assert.True(LevelFileRules.ShowsArmSign("{ \"template\": \"Common/ArmSign\", \"name\": \"Sign\" }"));
        // None of the sample texts places a Common/ArmSign, so using the light path must not by
        // itself pass for showing the sign.
        Assert.False(LevelFileRules.ShowsArmSign(text));
    }
}
