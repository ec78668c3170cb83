using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// Every shipped level can be won in the shipped scene by playing its own hint line, every level with
/// traps can be lost on purpose by running into one, and no two levels share a layout. The levels are
/// proven on worker processes, as `LevelForge prove` does, so the check stays quick as levels are added.
/// </summary>
public class LevelProofTests
{
    [Fact]
    public void EveryShippedLevelIsWonAlongItsHintLineLostOnATrapAndUnlikeTheOthers()
    {
        var levels = LevelCatalog.Shipped();
        var reports = Prover.ProveMany(levels, Environment.ProcessorCount);

        Assert.Equal(levels, reports.Select(r => r.Level));
        var failed = reports.Where(r => !r.Proven).Select(r => $"level {r.Level}: {r.Reason}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        var closest = Similarity.Closest(reports);
        Assert.True(closest is not { Value: >= Similarity.Limit },
            $"levels {closest?.A} and {closest?.B} share a layout (similarity {closest?.Value:0.00})");
        // Past the first lessons, a level won by dragging straight at the prize is an error unless it is
        // listed as waiting to be made again.
        var naive = NaiveCheck.Of(reports, KnownList.Load(KnownList.StraightWins));
        Assert.True(naive.Unlisted.Count == 0, naive.Summary());
    }

    [Fact]
    public void TheNaivePlayerWinsOpenSpaceStraightAndAMovingSawOnlyAtItsMoment()
    {
        // Level 1 is open space; level 3 winds round two walls; level 11's saw crosses the straight way.
        var open = Prover.ProveOne(1);
        var walls = Prover.ProveOne(3);
        var saw = Prover.ProveOne(11);

        Assert.Equal(0f, open.Naive!.StraightAt);
        Assert.Equal(1f, open.Decisions);
        Assert.False(walls.Naive!.FallsStraight);
        Assert.True(walls.Naive.CornerWays > 0, "the straight line on level 3 runs into its walls");
        Assert.True(walls.LosingWays > 0);
        Assert.True(walls.Decisions > walls.Bends, $"level 3: {walls.Decisions} decisions for {walls.Bends} bends");
        // Setting off at once runs into the saw; waiting for it to pass wins.
        Assert.True(saw.Naive!.StraightAt > 0f, $"level 11 won straight at {saw.Naive.StraightAt}");
    }

    [Fact]
    public void TheNaiveCheckFailsOnlyOnUnlistedLevelsPastTheLessonsAndNamesListedOnesThatNoLongerFall()
    {
        static LevelReport Played(int level, float? straightAt, int cornerWins = 0) =>
            new() { Level = level, Won = true, Naive = new NaiveReport(straightAt, 4, cornerWins, []) };
        var reports = new[]
        {
            Played(4, 0f), // a lesson: may be won straight
            Played(121, 0f), // listed: waiting to be made again
            Played(300, 2.5f), // won straight at its moment, not listed: the check fails
            Played(164, null, cornerWins: 1), // listed, but no longer won straight
            Played(5, null),
        };

        var check = NaiveCheck.Of(reports, KnownList.Of([121, 164], "straight-wins.txt"));

        Assert.Equal([4, 121, 300], check.Straight);
        Assert.Equal([164], check.OneCorner);
        Assert.Equal([300], check.Unlisted);
        Assert.Equal([164], check.NoLongerFalling);
        Assert.Contains("not in lists/straight-wins.txt: 300", check.Summary());
        Assert.Contains("no longer won straight (take them off): 164", check.Summary());
    }

    [Theory]
    [InlineData("# a comment\n\n12\n13  # with a reason\n", new[] { 12, 13 }, null)]
    [InlineData("12\n12\n", null, "level 12 is listed twice")]
    [InlineData("12\ntwelve\n", null, "line 2: \"twelve\" is not a level number")]
    [InlineData("401\n", null, "\"401\" is not a level number")]
    public void AKnownListIsOneLevelALineWithComments(string text, int[]? levels, string? error)
    {
        if (error == null)
        {
            Assert.Equal(levels!, KnownList.Parse(text.Split('\n')));
        }
        else
        {
            Assert.Contains(error, Assert.Throws<FormatException>(() => KnownList.Parse(text.Split('\n'))).Message);
        }
        Assert.Equal("1-3, 7, 9-10", KnownList.Ranges([10, 1, 2, 3, 7, 9]));
    }

    [Fact]
    public void TheProverMeasuresWhatALevelAsksOfAPlayer()
    {
        // Level 1 is open space; level 3 winds round two walls; level 11's saw runs to and fro.
        var open = Prover.ProveOne(1);
        var walls = Prover.ProveOne(3);
        var saw = Prover.ProveOne(11);

        Assert.True(open.Proven && walls.Proven && saw.Proven);
        Assert.Equal(0, open.Bends);
        Assert.Null(open.Clearance);
        Assert.Null(open.Window);
        Assert.True(walls.Bends >= 2, $"level 3 bent the arm {walls.Bends} times");
        Assert.NotNull(saw.Clearance);
        Assert.NotNull(saw.Window);
        Assert.True(walls.Difficulty > open.Difficulty);
    }

    [Fact]
    public void ALayoutIsLikeItselfAndUnlikeItsMirror()
    {
        LayoutItem[] a = [new("wrap", -1, 0, 0.4f, 3), new("trap", 1, 1, 1, 1), new("target", 0, 3, 1, 1)];
        var mirrored = a.Select(i => i with { X = -i.X }).ToArray();
        var moved = a.Select(i => i with { X = i.X + 0.2f }).ToArray();

        Assert.Equal(1f, Similarity.Of(a, a));
        Assert.Equal(1f, Similarity.Of(a, moved));
        Assert.Equal(2f * 1 / 6, Similarity.Of(a, mirrored), 3);
        Assert.Equal(0.8f, Similarity.Of(a, a.Take(2).ToArray()), 3);
    }
}
