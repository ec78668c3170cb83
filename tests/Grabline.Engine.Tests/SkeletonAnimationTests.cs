/*
 * Tests how a SkeletonAnimation turns its bones and current animation into poses, and how it is
 * read from and written to JSON. The first two tests build the same two-bone figure through
 * Figure, drive it with a HeadlessHost and inspect the result of ComputePose. The last one loads a
 * figure from a temporary content folder, which means swapping the static ContentPaths.Root for
 * the length of the test.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests;

public class SkeletonAnimationTests
{
    /// <summary>
    /// The head hangs 0.8 above the body and has order 1, which is how the tests pick its pose out
    /// of the list. Its sprite changes for "cry" alone; other animations fall back to face_happy.
    /// </summary>
    private static SkeletonAnimation Figure(HeadlessHost host)
    {
        var figure = new SceneObject("girl").AddComponent<SkeletonAnimation>();
        figure.animationName = "";
        figure.bones =
        [
            new SkeletonBone { name = "body", sprite = Sprite.Get("girl"), size = new Vector2(1, 1) },
            new SkeletonBone
            {
                name = "head", parent = "body", position = new Vector2(0, 0.8f), order = 1, sprite = Sprite.Get("face_happy"),
                spritesByAnimation = new() { ["cry"] = Sprite.Get("face_crying") },
            },
        ];
        host.Step();
        return figure;
    }

    [Fact]
    public void AOnceAnimationHoldsItsLastPoseAndSaysItIsComplete()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var figure = Figure(host);
        var completed = new List<string>();
        figure.AnimationState.Complete += e => completed.Add(e.Name);

        figure.AnimationState.SetAnimation(0, "cry", false);
        host.Step();
        var head = figure.ComputePose().Single(p => p.Order == 1);
        Assert.Equal("face_crying", head.Sprite!.Name);
        host.RunSeconds(3f);
        // Three seconds pass, yet a non-looping animation reports completion once.
        Assert.Equal(new[] { "cry" }, completed);
        Assert.True(figure.AnimationState.Current!.IsComplete);
        // The loop argument of SetAnimation also ends up in the figure's own field.
        Assert.False(figure.loop);

        figure.AnimationState.SetAnimation(0, "bob", true);
        host.RunSeconds(2f);
        // A looping animation raises Complete at the end of each pass, so two seconds give at
        // least two events.
        Assert.True(completed.Count(n => n == "bob") >= 2);
        Assert.Equal("face_happy", figure.ComputePose().Single(p => p.Order == 1).Sprite!.Name);
    }

    [Fact]
    public void BonesFollowTheirParentAndTheFigureAlpha()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var figure = Figure(host);
        figure.Transform.Position = new Vector3(2, 3, 0);
        figure.Transform.Rotation = 90f;
        figure.Alpha = 0.25f;
        var poses = figure.ComputePose();
        var head = poses.Single(p => p.Order == 1);
        // The head's offset (0, 0.8) turned by 90 degrees becomes (-0.8, 0); added to the figure's
        // position (2, 3) that gives (1.2, 3).
        Assert.Equal(1.2f, head.Position.X, 3);
        Assert.Equal(3f, head.Position.Y, 3);
        Assert.All(poses, p => Assert.Equal(0.25f, p.Color.a, 3));
    }

    [Fact]
    public void FiguresAndSpritesAreAuthoredByName()
    {
        var root = Path.Combine(Path.GetTempPath(), "grabline-figure-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        var previous = ContentPaths.Root;
        try
        {
            File.WriteAllText(Path.Combine(root, "Resources", "fig.json"), """
                { "components": [ { "SkeletonAnimation": { "animationName": "cheer", "bones": [
                    { "name": "body", "sprite": "boy", "spritesByAnimation": { "cry": "face_crying" } } ] } },
                  { "AudioSource": { "clip": "button" } } ] }
                """);
            // Has to come before the load, or "fig" would be looked up in the previous content
            // folder.
            ContentPaths.Root = root;
            Runtime.Reset();
            var obj = Resources.Instantiate("fig");
            var figure = obj.GetComponent<SkeletonAnimation>()!;
            Assert.Equal("boy", figure.bones[0].sprite!.Name);
            Assert.Equal("face_crying", figure.bones[0].spritesByAnimation["cry"]!.Name);
            Assert.Equal("button", obj.GetComponent<AudioSource>()!.clip!.Name);
            // Writing the object back must give the asset names again, not the loaded assets.
            var written = TemplateWriter.ToJson(obj);
            Assert.Contains("\"sprite\": \"boy\"", written);
            Assert.Contains("\"clip\": \"button\"", written);
        }
        finally
        {
            ContentPaths.Root = previous;
            Directory.Delete(root, true);
        }
    }
}
