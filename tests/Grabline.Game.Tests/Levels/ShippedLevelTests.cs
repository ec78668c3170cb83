/*
 * Builds the levels that LevelCatalog.Shipped lists in a LevelRig and inspects the objects that
 * result, without dragging the hand anywhere. One test takes a level number per case and checks
 * the template first, then the built parts. The other walks the whole catalog in a single run,
 * gathers the names of the parts it meets in one set and holds that set against a fixed list.
 * ShippedLevels also feeds a test in PlayAreaTests, so it has to stay public and static for xunit
 * to find it.
 */
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>Every shipped level template is valid content and builds a playable level.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelCatalog.Shipped())
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void LevelIsValidAndHasItsParts(int level)
    {
        Runtime.Reset();
        var problems = TemplateValidator.Validate(GameController.LevelPath + level);
        // Checked before the rig builds the level, so bad content fails here with its problems
        // listed, one per line, and not later as a missing part.
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var f = new LevelRig(level);
        f.Settle();
        Assert.NotNull(f.Game.currentLevel);
        Assert.NotNull(f.Level.ObjHint);
        Assert.NotNull(f.Level.stt);
        var hand = f.Hand;
        Assert.Equal("Hand", hand.Name);
        Assert.Same(f.Level, hand.Lvme);
        Assert.NotNull(hand.hand);
        Assert.NotNull(hand.handShow);
        Assert.NotNull(hand.posBoc);
        Assert.NotNull(hand.sttTarget);
        var scenery = f.Game.currentLevelPrefab!.GetComponentInChildren<Scenery>();
        Assert.NotNull(scenery);
        // Ties what is shown only to what ThemeFor answers; which theme a level number leads to is
        // pinned in SceneryTests.
        Assert.Equal(scenery.ThemeFor(level), scenery.Shown);
    }

    /// <summary>Every part of the outcome presentation and every kind of moving or reacting part plays in some shipped level.</summary>
    [Fact]
    public void EveryPresentationPartAndEveryMechanismIsAliveInSomeLevel()
    {
        // Shared by all levels: a part counts once any one level has it.
        var used = new HashSet<string>();
        foreach (var n in LevelCatalog.Shipped())
        {
            var f = new LevelRig(n);
            var lc = f.Level;
            var root = f.Game.currentLevelPrefab!;
            // Each name must be spelled as in the expected list below, because the two are
            // compared as strings. A new part needs an entry in both places: listed only here, it
            // is never demanded.
            foreach (var (part, on) in new (string, bool)[]
            {
                ("nv2", lc.nv2 != null), ("nv3", lc.nv3 != null),
                ("skeShowWin", lc.skeShowWin.Length > 0), ("skeShowOver", lc.skeShowOver.Length > 0),
                ("skeOffWin", lc.skeOffWin.Length > 0), ("skeOffClose", lc.skeOffClose.Length > 0),
                ("ObjectDelete", lc.ObjectDelete.Length > 0), ("offWin", lc.offWin.Length > 0), ("offClose", lc.offClose.Length > 0),
                ("ObjectShowWin", lc.ObjectShowWin.Length > 0), ("ObjectShowClose", lc.ObjectShowClose.Length > 0),
                ("ShowPosClose2", lc.ShowPosClose2.Length > 0), ("OffPosClose2", lc.OffPosClose2.Length > 0),
                ("objectShowSkip", lc.objectShowSkip.Length > 0), ("objectOffSkip", lc.objectOffSkip.Length > 0),
                ("sfxWin2", lc.levelSound?.sfxWin2 != null),
                ("TrapDoor", root.GetComponentsInChildren<Grabline.Game.Traps.TrapDoor>(true).Any()),
                ("TrapShowHide", root.GetComponentsInChildren<Grabline.Game.Traps.TrapShowHide>(true).Any()),
                ("TrapConTraiDongMo", root.GetComponentsInChildren<Grabline.Game.Traps.TrapConTraiDongMo>(true).Any()),
                ("CaLv2", root.GetComponentsInChildren<Grabline.Game.Traps.CaLv2>(true).Any()),
                ("Otolv4", root.GetComponentsInChildren<Grabline.Game.Traps.Otolv4>(true).Any()),
                ("RopeDJ", root.GetComponentsInChildren<Grabline.Game.Traps.RopeDJ>(true).Any()),
            })
            {
                if (on)
                {
                    used.Add(part);
                }
            }
            // These are recorded by enum name, which matches the Enum.GetNames part of the
            // expected list, so a new TARGET_ALL member fails this test until a shipped level uses
            // it.
            foreach (var t in root.GetComponentsInChildren<Grabline.Game.Traps.TargetEffect>(true))
            {
                used.Add(t.target.ToString());
            }
        }
        var expected = new[]
        {
            "nv2", "nv3", "skeShowWin", "skeShowOver", "skeOffWin", "skeOffClose", "ObjectDelete", "offWin", "offClose",
            "ObjectShowWin", "ObjectShowClose", "ShowPosClose2", "OffPosClose2", "objectShowSkip", "objectOffSkip", "sfxWin2",
            "TrapDoor", "TrapShowHide", "TrapConTraiDongMo", "CaLv2", "Otolv4", "RopeDJ",
        }.Concat(Enum.GetNames<Grabline.Game.Traps.TARGET_ALL>());
        // Except keeps the expected names that no level supplied, so a failure shows exactly what
        // is missing. Extra names in the used set do no harm.
        Assert.Empty(expected.Except(used));
    }
}
