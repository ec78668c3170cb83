using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>A level's goal can be read from its wish bubble: it shows what must be brought home.</summary>
public class WishTests
{
    /// <summary>
    /// The bubble's icon is the picture of a wanted object, and a wanted object that must sweep up pieces
    /// on its way home (a gift and its coins) has each of those pieces drawn in the bubble beside it; the
    /// bubble shows nothing else.
    /// </summary>
    [Fact]
    public void TheWishShowsTheWantedObjectAndEveryPieceItMustSweepUp()
    {
        var wrong = new List<string>();
        foreach (var n in LevelCatalog.Shipped())
        {
            var f = new LevelRig(n);
            var root = f.Game.currentLevelPrefab!;
            var pictures = f.Level.stt!.GetComponentsInChildren<SpriteRenderer>(true)
                .Where(r => r.SceneObject.Name != "Bubble")
                .ToList();
            var icon = pictures.SingleOrDefault(r => r.SceneObject.Name == "Icon")?.sprite?.Name;
            var targets = root.GetComponentsInChildren<SpriteRenderer>(true)
                .Where(r => r.SceneObject.Name == "target")
                .Select(r => (sprite: r.sprite?.Name, effect: r.SceneObject.GetComponent<TargetEffect>()))
                .ToList();
            bool Sweeps((string? sprite, TargetEffect? effect) t) => t.effect?.target == TARGET_ALL.TARGET47;
            var wanted = targets.Where(t => !Sweeps(t) || t.effect!.nbtargetWin > 0).Select(t => t.sprite).ToList();
            var pieces = targets.Where(t => Sweeps(t) && t.effect!.nbtargetWin == 0).Select(t => t.sprite).Order().ToList();
            var shownPieces = pictures.Where(r => r.SceneObject.Name != "Icon").Select(r => r.sprite?.Name).Order().ToList();
            if (icon == null || !wanted.Contains(icon))
            {
                wrong.Add($"level {n}: the wish shows {icon ?? "nothing"}, the wanted object is {string.Join(" or ", wanted)}");
            }
            if (!pieces.SequenceEqual(shownPieces))
            {
                wrong.Add($"level {n}: the wish shows the pieces [{string.Join(", ", shownPieces)}], it must sweep up [{string.Join(", ", pieces)}]");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
