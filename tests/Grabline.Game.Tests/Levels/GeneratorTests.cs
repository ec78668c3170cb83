/*
 * Checks the level generator from the outside: which levels it makes, how it marks them, which
 * numbers its commands accept and how it orders them by difficulty. Fixed seeds keep the runs
 * repeatable. Several tests rest on the first line of a level's text, which decides whether the
 * level counts as generated.
 */
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The level generator's archetypes and the saw-tooth order of the generated levels.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Each row pairs an archetype with the piece kind it must place and a fragment that must
    /// appear in the written level, so both the plan and its output are covered.
    /// </summary>
    [Theory]
    [InlineData("chain-bombs", Generator.Kind.ChainBomb, "\"bomTrum\": [\"Chain")]
    [InlineData("fist-box", Generator.Kind.FistBox, "Traps/FistBox")]
    [InlineData("snow-gun", Generator.Kind.SnowGun, "Traps/SnowGun")]
    [InlineData("ice-windows", Generator.Kind.IceWindow, "\"ShowPosClose2\": [\"Scared\"]")]
    [InlineData("saw", Generator.Kind.Saw, "\"trapMove\": \"SawRail1/Saw\"")]
    [InlineData("cars", Generator.Kind.Road, "Traps/Car")]
    [InlineData("door", Generator.Kind.Door, "Traps/SlidingDoor")]
    [InlineData("clam", Generator.Kind.Clam, "Traps/Clam")]
    [InlineData("fish", Generator.Kind.Fish, "Traps/JumpingFish")]
    [InlineData("lamps", Generator.Kind.Lamps, "\"boxNvp\": \"Zapper:BoxCollider\"")]
    [InlineData("smoke", Generator.Kind.Smoke, "\"listBoxNvp\": [\"Beam:BoxCollider\"]")]
    [InlineData("laser-key", Generator.Kind.Laser, "\"objectOff\": [\"Laser1\"")]
    [InlineData("sweep", Generator.Kind.Post, "\"target\": \"TARGET47\", \"nbtargetWin\": 0")]
    public void EachArchetypeMakesPlannedLevelsWithItsMechanism(string archetype, Generator.Kind kind, string written)
    {
        // Not every seed gives a level; OfType drops the nulls. The query is lazy, so it stops at
        // the fifth success and goes through all 3000 seeds only when fewer are found.
        var made = Enumerable.Range(0, 3000).Select(s => Generator.Make(150, s, archetype)).OfType<Generator.Candidate>().Take(5).ToList();
        Assert.NotEmpty(made);
        Assert.All(made, c => Assert.Contains(c.Pieces, p => p.Kind == kind));
        // A planned way starts at the press and ends on the target.
        Assert.All(made, c => Assert.Equal(c.Target, c.Hint[^1]));
        Assert.Contains(written, Generator.Write(made[0]));
        // The generator's header is what tells its levels from hand-made ones.
        Assert.True(Program.IsGeneratedHeader(Generator.Write(made[0]).Split('\n')[0]));
    }

    /// <summary>
    /// An ordinary comment, a bare brace, an empty line and null must all be refused without an
    /// exception. The accepted header is checked on written levels above.
    /// </summary>
    [Theory]
    [InlineData("// Level 93: a shelf over the dog, the ball in the nook.", false)]
    [InlineData("{", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void HandMadeLevelsAreToldByTheirFirstLine(string? firstLine, bool generated)
    {
        Assert.Equal(generated, Program.IsGeneratedHeader(firstLine));
    }

    [Fact]
    public void ShippedLevelsAreToldApartByTheirFiles()
    {
        Assert.True(Program.HandMade(1));
        Assert.True(Program.HandMade(162));
        Assert.False(Program.Generated(200));
        // Asks for at least one generated level among the shipped ones. The number just past the
        // last level must not pass as hand-made either.
        Assert.Contains(LevelCatalog.Shipped(), Program.Generated);
        Assert.False(Program.HandMade(SectionSettings.TotalLevel + 1));
    }

    /// <summary>
    /// A missing bound falls back to 1 or 400. A reversed range, a number outside 1 to 400 and an
    /// option without its value are rejected; those rows use 0, 0, which the assertion turns into
    /// null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--from", "121", "--to", "400" }, 121, 400)]
    [InlineData(new[] { "--to", "150" }, 1, 150)]
    [InlineData(new string[0], 1, 400)]
    [InlineData(new[] { "--from", "200", "--to", "120" }, 0, 0)]
    [InlineData(new[] { "--from", "0" }, 0, 0)]
    [InlineData(new[] { "--to", "401" }, 0, 0)]
    [InlineData(new[] { "--from" }, 0, 0)]
    public void CommandsStayWithinTheNumbersGiven(string[] args, int from, int to)
    {
        var range = Program.TakeRange([.. args], "order");
        Assert.Equal(from == 0 ? null : (from, to), range);
    }

    [Fact]
    public void GeneratedLevelsRiseInASawToothWithBreathers()
    {
        var rng = new Random(7);
        // The numbers 81 to 400 without 162 and 200, which makes 318; the order therefore has to
        // cope with gaps.
        var numbers = Enumerable.Range(81, 320).Where(n => n is not (162 or 200)).ToList();
        var difficulty = numbers.ToDictionary(n => n, _ => (float)rng.NextDouble() * 8);
        var moves = Curve.SawTooth(difficulty);
        // The new numbers must be the old ones rearranged, with none lost or used twice. The
        // lookup built next relies on that, as a repeated key would throw.
        Assert.Equal(numbers, moves.Values.Order().ToList());
        // Moves map an old number to a new one; this turns them round to give the difficulty found
        // at each new number.
        var at = moves.ToDictionary(m => m.Value, m => difficulty[m.Key]);
        var order = numbers.Select(n => at[n]).ToList();
        var teeth = order.Chunk(Curve.Tooth).ToList();
        // Climbing within each tooth, a drop at the start of the next, and every tooth harder on the whole.
        Assert.All(teeth, t => Assert.Equal(t.Order(), t));
        // The last tooth is left out of these comparisons, because Chunk may leave it shorter and
        // its average would then not be comparable.
        for (var k = 1; k < teeth.Count - 1; k++)
        {
            Assert.True(teeth[k][0] < teeth[k - 1][^1], $"no breather at tooth {k}");
            Assert.True(teeth[k].Average() > teeth[k - 1].Average(), $"tooth {k} is not harder");
        }
    }
}
