/*
 * Checks TweenAnimation components, authored in JSON or set up in code, by running the scene for a
 * given time and reading the animated values. Durations are chosen so that linear easing gives
 * round numbers at each stop. Tweens live in the scene, so successive calls to Frames continue
 * from where the last one ended.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    private void Frames(float seconds)
    {
        // A new host each time is fine for continuing a run, because the progress is held by the
        // scene and its objects.
        var host = new HeadlessHost(content.Scene);
        host.RunSeconds(seconds);
    }

    [Fact]
    public void AuthoredAnimationsPlayOnTheirFirstFrameAndRestartByIdFromTheirStartValue()
    {
        content.Write("Ui/Popup", """
        { "name": "Popup", "transform": { "position": [0, 10] }, "components": [
            { "TweenAnimation": { "id": "In", "kind": "LocalMove", "endValue": [0, 0], "duration": 0.5, "ease": "Linear" } },
            { "TweenAnimation": { "id": "In", "kind": "Scale", "endValue": [2, 2, 1], "duration": 0.5, "ease": "Linear", "isFrom": true } },
            { "TweenAnimation": { "id": "Out", "kind": "Fade", "endFloat": 0, "duration": 0.25, "autoPlay": false, "ease": "Linear" } },
            "TplPaint"
        ] }
        """);
        var popup = Resources.Instantiate("Ui/Popup");
        var paint = popup.GetComponent<TplPaint>()!;

        Frames(0.25f);
        // Half of the 0.5 seconds has passed: Y goes from 10 to 0 and stands at 5. The scale has
        // isFrom set, so it runs from the authored 2 back to the object's own 1 and stands at 1.5.
        // The fade does not auto-play, so alpha is still 1.
        Assert.Equal(5f, popup.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.5f, popup.Transform.LocalScale.X, 3);
        Assert.Equal(1f, paint.Color.a);

        // Brings the total to 0.55 seconds, a little past the end, so rounding in the frame steps
        // cannot leave a tween unfinished.
        Frames(0.3f);
        Assert.Equal((Vector3.Zero, Vector3.One), (popup.Transform.LocalPosition, popup.Transform.LocalScale));

        // Restarting "In" replays both "In" animations from where they first started, and only those.
        Assert.Equal(2, TweenAnimation.RestartById(popup, "In"));
        // No frame has run since the restart, so the start values must be applied by the restart
        // call itself.
        Assert.Equal((new Vector3(0, 10, 0), new Vector3(2, 2, 1)), (popup.Transform.LocalPosition, popup.Transform.LocalScale));
        Assert.Equal(1f, paint.Color.a);
        Frames(0.55f);
        Assert.Equal((Vector3.Zero, Vector3.One), (popup.Transform.LocalPosition, popup.Transform.LocalScale));

        // One that never auto-played starts on its first restart; unknown ids restart nothing.
        Assert.Equal(1, popup.GetComponent<TweenAnimation>()!.RestartById("Out"));
        Assert.Equal(0, TweenAnimation.RestartById(popup, "Display"));
        Frames(0.3f);
        Assert.Equal(0f, paint.Color.a);
    }

    [Fact]
    public void RelativeLoopingAndDelayedAnimationsRunAsAuthored()
    {
        var obj = new SceneObject("Spinner");
        obj.Transform.LocalRotation = 10f;
        // Fields may be set after AddComponent because playback begins on the first frame, not
        // when the component is added.
        var spin = obj.AddComponent<TweenAnimation>();
        spin.kind = TweenAnimationKind.Rotate;
        spin.endFloat = 360f;
        spin.isRelative = true;
        spin.duration = 1f;
        spin.ease = Ease.Linear;
        spin.loops = 2;
        var bob = obj.AddComponent<TweenAnimation>();
        bob.kind = TweenAnimationKind.Move;
        bob.endValue = new Vector3(0, 1, 0);
        bob.isRelative = true;
        bob.delay = 0.5f;
        bob.duration = 0.5f;
        bob.ease = Ease.Linear;
        bob.loops = 2;
        bob.loopType = LoopType.Yoyo;

        Frames(0.5f);
        // A relative full turn goes all the way round rather than the short way (which is not at all).
        Assert.Equal(190f, obj.Transform.LocalRotation, 2);
        // The delay of 0.5 seconds has only just run out, so the move has not yet left its start.
        Assert.Equal(0f, obj.Transform.Position.Y, 3);
        Frames(0.5f);
        Assert.Equal(1f, obj.Transform.Position.Y, 3);
        Frames(0.5f);
        // The second Yoyo loop runs backwards from 1 to 0 and begins at once, so the delay applies
        // only before the first loop.
        Assert.Equal(0f, obj.Transform.Position.Y, 3);
        Frames(0.55f);
        // Each loop replays the same turn from the start value.
        Assert.Equal(370f, obj.Transform.LocalRotation, 2);
        Assert.False(spin.Tween!.IsActive);
    }

    [Fact]
    public void ADestroyedObjectsAnimationsStopAndRestartNothing()
    {
        var obj = new SceneObject("Gone");
        var anim = obj.AddComponent<TweenAnimation>();
        anim.id = "Out";
        anim.kind = TweenAnimationKind.Move;
        anim.endValue = new Vector3(5, 0, 0);
        // Lets the animation start, so that there is a running tween for Destroy to stop.
        Frames(0.1f);

        obj.Destroy();
        Frames(0.1f);

        Assert.Equal(0, TweenAnimation.RestartById(obj, "Out"));
        // The component can still be read through this reference after its object is destroyed.
        Assert.False(anim.Tween!.IsActive);
        Assert.Equal(0, content.Scene.Tweens.Count);
    }
}
