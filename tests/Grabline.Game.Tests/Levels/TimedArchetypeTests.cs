using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// The generator's timed archetypes, played in the game: a candidate is won along its hint line by waiting
/// where the hint says, lost when it sets off at a wrong time, and lost on purpose on a trap. The
/// candidates are written into a copy of the content, never into the shipped levels.
/// </summary>
public sealed class TimedArchetypeTests : IDisposable
{
    private const int Number = 150;
    private readonly string root = Directory.CreateTempSubdirectory("grabline-timed-").FullName;
    private readonly string shippedRoot = ContentPaths.Root;

    public TimedArchetypeTests()
    {
        foreach (var part in Directory.EnumerateFileSystemEntries(shippedRoot).Where(p => Path.GetFileName(p) != "Resources"))
        {
            Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(part)), part);
        }
        // Copies: a resource reached through a link is refused as leaving the content folder.
        var resources = Path.Combine(root, "Resources");
        foreach (var file in Directory.EnumerateFiles(ContentPaths.Resources, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(resources, Path.GetRelativePath(ContentPaths.Resources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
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
    public void ACandidateIsWonThroughItsWindowAndLostAtTheWrongTime(string archetype, string template)
    {
        Assert.Contains(archetype, Generator.Rotation);
        var file = Path.Combine(ContentPaths.Resources, "Level", $"lv{Number}.json");
        // The first candidates from the seeds: the generator keeps one whose timing was seen to matter.
        var candidates = Enumerable.Range(0, 3000).Select(s => Generator.Make(Number, s, archetype)).OfType<Generator.Candidate>().Take(3);
        Generator.Candidate? kept = null;
        foreach (var c in candidates)
        {
            File.WriteAllText(file, Generator.Write(c));
            Generator.FindWait(c, file);
            if (c.LosesOffTime && LevelPlayer.ProveWin(Number).AsExpected)
            {
                kept = c;
                break;
            }
        }
        Assert.NotNull(kept);
        var text = File.ReadAllText(file);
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
        Assert.True(LevelPlayer.ProveLoss(Number)?.AsExpected, "running into a trap did not lose");
    }
}
