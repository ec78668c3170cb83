using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// The generator's archetypes with parts that move or react, played in the game: a timed candidate is won
/// along its hint line by waiting where the hint says, lost when it sets off at a wrong time, and lost on
/// purpose on a trap; a laser the key switches off is crossed on the way home; a prize sweeps up its
/// pieces. The candidates are written into a copy of the content, never into the shipped levels.
/// </summary>
public sealed class MovingPartArchetypeTests : IDisposable
{
    private const int Number = 150;
    private readonly string shippedRoot = ContentPaths.Root;
    private readonly string root = ContentCopy.Make("grabline-timed-");

    public MovingPartArchetypeTests()
    {
        ContentPaths.Root = root;
        Resources.ClearCache();
    }

    public void Dispose()
    {
        ContentPaths.Root = shippedRoot;
        Resources.ClearCache();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("cars", "Traps/Car")]
    [InlineData("door", "Traps/SlidingDoor")]
    [InlineData("clam", "Traps/Clam")]
    [InlineData("fish", "Traps/JumpingFish")]
    [InlineData("fence", "Traps/Sparks")]
    [InlineData("lamps", "\"LampOnOff\"")]
    [InlineData("smoke", "\"SmokeLv18\"")]
    public void ACandidateIsWonThroughItsWindowAndLostAtTheWrongTime(string archetype, string template)
    {
        Assert.Contains(archetype, Generator.Rotation);
        // The first candidates from the seeds: the generator keeps one whose timing was seen to matter,
        // won along its hint line with a wait before the moving part, and lost on purpose on a trap.
        var candidates = Enumerable.Range(0, 3000).Select(s => Generator.Make(Number, s, archetype)).OfType<Generator.Candidate>().Take(8);
        Generator.Candidate? kept = null;
        foreach (var c in candidates)
        {
            File.WriteAllText(LevelFile, Generator.Write(c));
            Generator.FindWait(c, LevelFile);
            if (c.LosesOffTime && c.Wait > 0 && LevelPlayer.ProveWin(Number).AsExpected && LevelPlayer.ProveLoss(Number)?.AsExpected == true)
            {
                kept = c;
                break;
            }
        }
        Assert.NotNull(kept);
        var text = File.ReadAllText(LevelFile);
        Assert.Contains(template, text);
        // The wait is written on the point where the player waits, not only on the hand.
        Assert.True(kept.Wait > 0);
        Assert.Contains($"\"P{kept.WaitAt} wait {TemplateFormat.Number(kept.Wait)}\"", text);
        // Set off later, by some time within one beat of the moving part, the same drag loses on it.
        var lost = Enumerable.Range(1, 20).Select(k => k * 0.25f)
            .Select(d => LevelPlayer.ProveWin(Number, d))
            .FirstOrDefault(o => !o.AsExpected);
        Assert.NotNull(lost);
        Assert.Equal(LevelPlayer.LostOnTheWay, lost.Detail);
    }

    [Fact]
    public void TheArmCrossesALaserOnTheWayHomeOnceTheKeyIsTaken()
    {
        // The finger goes round the laser's end, the arm comes home across it: of the first candidates, one
        // is won along its hint line.
        var c = Enumerable.Range(0, 3000).Select(s => Generator.Make(Number, s, "laser-key")).OfType<Generator.Candidate>().Take(6)
            .FirstOrDefault(c =>
            {
                File.WriteAllText(LevelFile, Generator.Write(c));
                Resources.ClearCache();
                return LevelPlayer.ProveWin(Number).AsExpected;
            });
        Assert.NotNull(c);
        Assert.Equal("key", c.Wanted);
        Assert.Contains(c.Pieces, p => p.Kind == Generator.Kind.Laser);
        // Without the key's effect, the same drag loses on the way home.
        File.WriteAllText(LevelFile, Generator.Write(c).Replace("\"ACTIVE\"", "\"DOIANH\"", StringComparison.Ordinal));
        Resources.ClearCache();
        Assert.Equal(LevelPlayer.LostOnTheWay, LevelPlayer.ProveWin(Number).Detail);
    }

    [Fact]
    public void ThePrizeSweepsUpThePiecesOnTheArmsWayHomeAndTheWishShowsThem()
    {
        var c = Enumerable.Range(0, 3000).Select(s => Generator.Make(Number, s, "sweep")).OfType<Generator.Candidate>().First();
        Assert.InRange(c.Pickups.Count, 2, 3);
        Assert.NotEqual(c.Wanted, c.PickupSprite);
        var text = Generator.Write(c);
        File.WriteAllText(LevelFile, text);
        Resources.ClearCache();

        // Won only when the prize brings every piece home with it.
        Assert.True(LevelPlayer.ProveWin(Number).AsExpected, "the prize did not sweep up its pieces");
        Assert.Contains($"\"nbtargetWin\": {c.Pickups.Count}", text);
        Assert.Contains($"\"name\": \"Piece{c.Pickups.Count}\"", text);
        Assert.DoesNotContain($"\"name\": \"Piece{c.Pickups.Count + 1}\"", text);
    }

    private static string LevelFile => Path.Combine(ContentPaths.Resources, "Level", $"lv{Number}.json");
}
