/*
 * Builds a level root whose fields each point at a small named object, so that an outcome can be
 * triggered and its effect looked up by name. The constructor fills the fields and runs one frame,
 * which lets the components start before a test body runs. Tests then call Win, Lose, OnSkipLevel
 * or Hint and move the headless clock forward themselves, so a fade or a delayed callback happens
 * only while the host is being run.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Core;

/// <summary>
/// The level root's outcome presentation: what each outcome shows, hides, destroys and fades, which
/// animations its characters play, and when it hands back to the game.
/// </summary>
public class LevelContentTests
{
    /// <summary>
    /// Initialisers run in the order written, so the runtime is reset before the root object is
    /// created.
    /// </summary>
    private readonly HeadlessHost host = new(Runtime.Reset());
    private readonly SceneObject root = new("lv");
    private readonly LevelContent level;
    /// <summary>
    /// Filled by Obj and keyed by object name. Names must stay unique, since a repeated one would
    /// replace the earlier entry and the test would inspect the wrong object.
    /// </summary>
    private readonly Dictionary<string, SceneObject> objects = new();

    public LevelContentTests()
    {
        level = root.AddComponent<LevelContent>();
        level.ObjHint = Obj("Hint").AddComponent<handHint>();
        level.stt = Obj("Wish");
        level.Tutorial = Obj("Tutorial");
        level.ObjectDelete = [Obj("Delete")];
        // The null entry stands for an empty slot in the list; the outcomes must pass over it. The
        // list of pictures to fade out has one too.
        level.offWin = [Obj("OffWin"), null];
        level.offClose = [Obj("OffClose")];
        // Starts hidden, so an "on" in the expectations can come only from the outcome.
        level.ObjectShowWin = [Obj("ShowWin", active: false)];
        level.ObjectShowClose = [Obj("ShowClose", active: false)];
        // Pictures start at the opposite end of their fade: 0 for those to appear, 1 for the one
        // to vanish. An unchanged alpha therefore means that the fade did not run.
        level.ShowWin = [Picture("Hearts", 0f)];
        level.ShowOver = [Picture("Oops", 0f)];
        level.off = [Picture("Bubble", 1f), null];
        level.nv1 = Figure("Boy");
        level.nv2 = Figure("Girl");
        level.nv3 = Figure("Cat");
        (level.nameAnim1win, level.nameAnim2win, level.nameAnim3win) = ("cheer", "jump", "happy");
        (level.nameAnim1Close, level.nameAnim2Close, level.nameAnim3Close) = ("cry", "angry", "sad");
        (level.nameAnim1Close2, level.nameAnim2Close2) = ("scared", "");
        level.skeShowWin = [Figure("Friend")];
        // Created inactive, yet expected active after the first frame: a waiting figure is hidden
        // by its alpha and not by its active flag.
        level.skeShowOver = [Figure("Ghost", active: false)];
        level.skeOffWin = [Figure("Worry")];
        level.skeOffClose = [Figure("Smile")];
        level.ShowPosClose2 = [Obj("Fright", active: false)];
        level.OffPosClose2 = [Obj("Calm")];
        level.objectShowSkip = [Obj("SkipSign", active: false)];
        level.objectOffSkip = [Obj("Puzzle")];
        host.Step();
    }

    private SceneObject Obj(string name, bool active = true)
    {
        var o = new SceneObject(name, root.Transform);
        o.SetActive(active);
        objects[name] = o;
        return o;
    }

    private SpriteRenderer Picture(string name, float alpha)
    {
        var r = Obj(name).AddComponent<SpriteRenderer>();
        r.color.a = alpha;
        return r;
    }

    private SkeletonAnimation Figure(string name, bool active = true)
    {
        var s = Obj(name, active).AddComponent<SkeletonAnimation>();
        // Gives a character something to fall back on. In the "lose2" row Girl has an empty
        // animation name and Cat has none for that outcome, so both must still play "idle".
        s.animationName = "idle";
        return s;
    }

    /// <summary>
    /// What a player sees once an outcome has played: "gone" (destroyed), "on"/"off" (shown or hidden),
    /// a number (a picture's or figure's alpha), or "=name" (the animation a character plays).
    /// </summary>
    [Theory]
    [InlineData("win",
        "Delete:gone OffWin:gone OffClose:on ShowWin:on ShowClose:off Hearts:1 Oops:0 Bubble:0 Boy:=cheer Girl:=jump Cat:=happy " +
        "Friend:1 Ghost:0 Worry:0 Smile:1 Fright:off Calm:on Wish:off Hint:off Tutorial:off SkipSign:off Puzzle:on")]
    [InlineData("lose",
        "Delete:gone OffWin:on OffClose:gone ShowWin:off ShowClose:on Hearts:0 Oops:1 Bubble:0 Boy:=cry Girl:=angry Cat:=sad " +
        "Friend:0 Ghost:1 Worry:1 Smile:0 Fright:off Calm:on Wish:on Hint:on Tutorial:on")]
    [InlineData("lose2",
        "Delete:gone OffWin:on OffClose:on ShowWin:off ShowClose:off Hearts:0 Oops:0 Bubble:0 Boy:=scared Girl:=idle Cat:=idle " +
        "Friend:0 Ghost:0 Worry:1 Smile:1 Fright:on Calm:off Wish:on")]
    [InlineData("skip",
        "Delete:gone OffWin:gone OffClose:on ShowWin:on ShowClose:off Hearts:1 Boy:=cheer Friend:1 Worry:0 Wish:off SkipSign:on Puzzle:off")]
    public void EachOutcomeShowsItsOwnPresentation(string outcome, string expected)
    {
        Assert.Equal(0f, level.skeShowWin[0]!.Alpha); // waiting unseen from the first frame
        Assert.True(objects["Ghost"].ActiveSelf);
        switch (outcome)
        {
            case "win":
                level.Win(null);
                break;
            case "skip":
                // A skip is a win followed at once by OnSkipLevel, so its row repeats win results
                // and differs in SkipSign and Puzzle.
                level.Win(null);
                level.OnSkipLevel();
                break;
            default:
                // The flag chooses between the two losing presentations and has to be set before
                // Lose is called. The null callback must be accepted as well.
                level.modelClose = outcome == "lose2";
                level.Lose(null);
                break;
        }
        // Long enough for the fades to rest at exactly 0 or 1, and short of the second after which
        // the game is called back.
        host.RunSeconds(0.6f);

        foreach (var item in expected.Split(' '))
        {
            // Cuts at the first colon, so "Boy:=cheer" gives the name "Boy" and the wish "=cheer".
            var (name, want) = (item[..item.IndexOf(':')], item[(item.IndexOf(':') + 1)..]);
            var o = objects[name];
            // The form of the wish decides what is read from the object. For a number, a figure's
            // alpha is taken if there is a figure, otherwise the picture's. Objects that a row
            // leaves out are not checked.
            var seen = want switch
            {
                "gone" => o.IsDestroyed ? "gone" : "still there",
                "on" or "off" => o.IsDestroyed ? "gone" : o.ActiveSelf ? "on" : "off",
                _ when want.StartsWith('=') => "=" + o.GetComponent<SkeletonAnimation>()!.AnimationState.Current?.Name,
                _ => (o.GetComponent<SkeletonAnimation>()?.Alpha ?? o.GetComponent<SpriteRenderer>()!.color.a)
                    .ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
            };
            Assert.True(want == seen, $"{outcome}: {name} should be {want}, is {seen}");
        }
    }

    [Fact]
    public void TheGameHearsBackASecondAfterTheOutcomeAndTheTrophyComesLater()
    {
        var trophy = Picture("Trophy", 0f);
        trophy.SceneObject.SetActive(false);
        level.endingWin = trophy;
        var calls = 0;
        level.Win(() => calls++);
        // The two runs bracket the callback between 0.95 s and 1.05 s. The trophy is still
        // inactive then and must be fully visible by 2.15 s.
        host.RunSeconds(0.95f);
        Assert.Equal(0, calls);
        host.RunSeconds(0.1f);
        Assert.Equal(1, calls);
        Assert.False(trophy.SceneObject.ActiveSelf);
        host.RunSeconds(1.1f);
        Assert.True(trophy.SceneObject.ActiveSelf);
        Assert.Equal(1f, trophy.color.a);
    }

    [Fact]
    public void ALevelDestroyedBeforeItsSecondIsOverNeverCallsBack()
    {
        var calls = 0;
        level.modelClose = true;
        level.Lose(() => calls++);
        host.RunSeconds(0.5f);
        // Destroyed half way through the wait. The clock then runs on to 2.5 s, well past the
        // moment of the callback, so a wait that outlived the level would be noticed.
        SceneObject.Destroy(root);
        host.RunSeconds(2f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ShowingTheHintHidesTheTutorialHand()
    {
        level.Hint(true);
        Assert.True(objects["Hint"].ActiveSelf);
        Assert.False(objects["Tutorial"].ActiveSelf);
    }
}
