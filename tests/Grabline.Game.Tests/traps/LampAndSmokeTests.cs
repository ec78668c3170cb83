using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

/// <summary>The warning lamps and the smoke: when each fade starts, and when the colliders follow.</summary>
public class LampAndSmokeTests
{
    private readonly HeadlessHost host = new(Runtime.Reset());

    private static BoxCollider Box(string name, bool enabled = true)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.Enabled = enabled;
        return box;
    }

    private static SpriteRenderer Picture(string name) => new SceneObject(name).AddComponent<SpriteRenderer>();

    /// <summary>
    /// One moment of a timeline: at <c>time</c> seconds after the first frame the collider is on or off,
    /// and the picture is fading (<c>'+'</c> in, <c>'-'</c> out), or resting at <c>'0'</c> or <c>'1'</c>.
    /// </summary>
    public readonly record struct Moment(float Time, bool On, char Picture);

    private void Check(IEnumerable<Moment> timeline, Collider box, SpriteRenderer picture)
    {
        host.Step(); // the first frame: the components start
        var start = host.Scene.Clock.Time;
        foreach (var m in timeline)
        {
            host.RunSeconds((float)(m.Time - (host.Scene.Clock.Time - start)));
            var alpha = picture.color.a;
            host.Step();
            var next = picture.color.a;
            Assert.True(m.On == box.Enabled, $"at {m.Time} s the collider should be {(m.On ? "on" : "off")}");
            switch (m.Picture)
            {
                case '+':
                    Assert.True(next > alpha && next < 1f, $"at {m.Time} s the picture should be fading in ({alpha} -> {next})");
                    break;
                case '-':
                    Assert.True(next < alpha && next > 0f, $"at {m.Time} s the picture should be fading out ({alpha} -> {next})");
                    break;
                default:
                    Assert.Equal(m.Picture == '1' ? 1f : 0f, next);
                    break;
            }
        }
    }

    public static TheoryData<string, Moment[]> Timelines() => new()
    {
        // Lamps every 0.5 s: dark from 0.5 s (collider off at 0.7), lit again from 1.2 s (on at 1.4), dark from 1.9 s (off at 2.1).
        { "lamp 0.5", [new(0.45f, true, '1'), new(0.6f, true, '-'), new(0.75f, false, '-'), new(1.3f, false, '+'), new(1.45f, true, '+'), new(1.98f, true, '-'), new(2.2f, false, '-')] },
        // Smoke with the defaults: shown from 4 s (collider off at 4.2), gone from 7.2 s (collider on at 7.4).
        { "smoke", [new(3.9f, true, '1'), new(4.1f, true, '+'), new(4.25f, false, '+'), new(7.1f, false, '1'), new(7.3f, false, '-'), new(7.45f, true, '-'), new(8.3f, true, '0')] },
        // Reversed: the colliders are on exactly while the smoke is shown.
        { "smoke reversed", [new(3.9f, false, '1'), new(4.25f, true, '+'), new(7.3f, true, '-'), new(7.45f, false, '-'), new(10.65f, true, '+')] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void FadesAndCollidersFollowTheRhythm(string what, Moment[] timeline)
    {
        var picture = Picture("picture");
        var rig = new SceneObject("rig");
        Collider box;
        switch (what)
        {
            case "lamp 0.5":
                var lamps = rig.AddComponent<LampOnOff>();
                lamps.DenBao = [picture];
                lamps.boxNvp = box = Box("hazard");
                lamps.timeDelay = 0.5f;
                break;
            default:
                var smoke = rig.AddComponent<SmokeLv18>();
                smoke.DenBao = picture;
                smoke.DaoChieu = what == "smoke reversed";
                var extra = Box("more", enabled: !smoke.DaoChieu);
                smoke.listBoxNvp = [extra];
                box = extra;
                break;
        }
        Check(timeline, box, picture);
    }

    [Fact]
    public void TheSmokeSwitchesItsOwnColliderAndItsListTogetherAndWithNoneItOnlyFades()
    {
        var bare = new SceneObject("bare").AddComponent<SmokeLv18>();
        bare.DenBao = Picture("bare smoke");
        var smoke = new SceneObject("smoke").AddComponent<SmokeLv18>();
        smoke.DenBao = Picture("smoke");
        smoke.boxNvp = Box("own");
        smoke.listBoxNvp = [Box("a"), null, Box("b")];
        host.RunSeconds(4.3f);
        Assert.False(smoke.boxNvp!.Enabled);
        Assert.All(smoke.listBoxNvp, b => Assert.False(b?.Enabled ?? false));
        Assert.True(bare.contac);
        Assert.True(bare.DenBao!.color.a > 0);
    }

    [Fact]
    public void TheSwitchAndFadeFinishAfterTheLampsAreGone()
    {
        var picture = Picture("lamp");
        var box = Box("hazard");
        var lamps = new SceneObject("lamps").AddComponent<LampOnOff>();
        lamps.DenBao = [picture];
        lamps.boxNvp = box;
        lamps.timeDelay = 0.5f;
        host.RunSeconds(0.55f);
        SceneObject.Destroy(lamps.SceneObject);
        host.RunSeconds(1.2f);
        Assert.False(box.Enabled);
        Assert.Equal(0f, picture.color.a);
        host.RunSeconds(2f);
        Assert.False(box.Enabled); // the next wait died with the lamps
    }
}
