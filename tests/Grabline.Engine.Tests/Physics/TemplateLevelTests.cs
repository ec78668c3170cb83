/*
 * Checks that a level written as JSON gives working physics, contacts and rope. The template is
 * stored in temporary content, instantiated by its path, and its hand is driven round a post and
 * through a trap. The test then looks at the contact log, the rope's pieces and mesh, and queries
 * filtered by layer.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Engine.Tests.Templates;

namespace Grabline.Engine.Tests.Physics;

public class TemplateLevelTests
{
    /// <summary>
    /// The arm names its wrist by a path from the level's root, and child positions are relative to
    /// their parent, so the first wall edge lies at y = -5.
    /// </summary>
    private const string Level = """
    {
      "name": "lv",
      "children": [
        { "name": "Hand", "layer": "Hand", "transform": { "position": [-3, -3] },
          "components": [
            { "RigidBody": { "UseGravity": false, "FreezeRotation": true } },
            { "BoxCollider": { "size": [0.4, 0.4], "Enabled": false } },
            { "BoxCollider": { "size": [0.4, 0.4], "isTrigger": true } }
          ],
          "children": [ { "name": "Sprite" }, { "name": "Wrist" } ] },
        { "name": "Arm", "transform": { "position": [-3, -3] },
          "components": [ { "WrapRope": { "backEnd": "Hand/Wrist", "width": 0.25 } },
                          { "MeshRenderer": { "material": { "color": "#000000" }, "sortingOrder": 3 } } ] },
        { "name": "Post", "transform": { "position": [0, 0] },
          "children": [ { "name": "wrap", "layer": "Wrap", "components": [ { "BoxCollider": { "size": [1, 1] } } ] } ] },
        { "name": "Saw", "tag": "Player", "layer": "Trap", "transform": { "position": [3, 1.5] },
          "components": [ { "CircleCollider": { "radius": 0.4, "isTrigger": true } } ] },
        { "name": "Walls", "transform": { "position": [0, -5] },
          "components": [ { "EdgeCollider": { "points": [[-4, 0], [4, 0], [4, 10]] } } ] }
      ]
    }
    """;

    [Fact]
    public void ALevelWrittenAsATemplateWrapsTheArmAndReportsTheTrapToTheHand()
    {
        using var content = new TempContent();
        content.Write("Level/lv", Level);
        var host = new HeadlessHost(content.Scene);
        var level = Resources.Instantiate("Level/lv");
        var hand = level.Transform.Find("Hand")!.SceneObject;
        var log = ContactLog.Attach(new List<string>(), hand);
        var driver = hand.AddComponent<PathDriver>();
        var rope = level.Transform.Find("Arm")!.SceneObject.GetComponent<WrapRope>()!;
        Assert.Same(rope.Mesh, rope.GetComponent<MeshRenderer>());
        host.Frames(2);

        // The arm starts at (-3, -3) and the hand ends at (3, 3), so the straight line between
        // them crosses the post and must bend once.
        driver.Follow(new[] { new Vector2(3, -3), new Vector2(3, 3) }, 4);
        host.RunUntil(() => driver.Done);
        host.Frames(2);

        // The saw is at y = 1.5 on the hand's way up and the path goes on to y = 3, so the hand
        // both enters and leaves it.
        Assert.Equal(new[] { "Hand:enter:Saw", "Hand:exit:Saw" }, log);
        Assert.Equal(2, rope.Pieces.Count);
        Assert.Same(level.Transform.Find("Post/wrap")!.SceneObject, rope.Pieces[1].FrontBand.Parent);
        // Two pieces need three points: the fixed end, the bend and the wrist.
        Assert.Equal(3, rope.Mesh!.StripPoints.Count);
        Assert.Equal(0.25f, rope.Mesh.stripWidth);
        Assert.Equal(new[] { "Saw" }, Engine.Physics.LineCast(new Vector2(3, -4), new Vector2(3, 4), LayerMask.FromNames("Trap")).Select(h => h.Collider.Name));
        // The ray starts inside the post's box, but that is on the Wrap layer and the mask lets
        // only Default through.
        Assert.Equal(new[] { "Walls" }, Engine.Physics.RayCast(new Vector2(0, 0), new Vector2(0, -1), 10, LayerMask.Of(Layers.Default)).Select(h => h.Collider.Name));
    }
}
