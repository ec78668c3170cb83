/*
 * Tests what a valid template turns into. The tests write JSON files through TempContent, load or
 * instantiate them through Resources and inspect the objects, their fields and their references.
 * They cover the order in which components wake, the independence of copies, placement under a
 * parent, and templates built on other templates through overrides. TplProbe notes what it saw
 * when it woke and adds its events to a static log, so tests that read that log clear it first.
 * References are written as paths from the root of the template, where "." is the root itself.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public sealed class TemplateLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so files and cached templates from one test do
    /// not reach the next.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void EveryCopyGetsTheSameValuesAndItsOwnArraysListsObjectsAndReferences()
    {
        // Plain values are read once per template and handed to every copy; what a copy can change in
        // place, and what points into the copy, must still be its own.
        content.Write("Props/copies", """
        {
          "name": "Root",
          "components": [
            { "TplAll": { "count": 7, "label": "hi", "tint": "#FF0000", "weights": [1, 2], "names": ["a"],
                          "settings": { "level": 4 }, "pivot": "Arm", "probe": "Arm:TplProbe" } }
          ],
          "children": [ { "name": "Arm", "components": ["TplProbe"] } ]
        }
        """);
        var template = Resources.Load("Props/copies");
        // ToList creates the copies here and once; a lazy query would instantiate new ones each
        // time it was read.
        var copies = Enumerable.Range(0, 3).Select(_ => template.Instantiate()).ToList();
        var all = copies.Select(c => c.GetComponent<TplAll>()!).ToList();

        // Six colour digits leave the alpha at 1.
        Assert.All(all, a => Assert.Equal((7, "hi", new Color(1, 0, 0, 1)), (a.count, a.label, a.tint)));
        // Changes the first copy in place. A list, array or settings object shared between copies
        // would show the change in the other two.
        all[0].weights![0] = 99;
        all[0].names.Add("b");
        all[0].settings.level = 5;
        Assert.All(all.Skip(1), a => Assert.Equal((1f, 1, 4), (a.weights![0], a.names.Count, a.settings.level)));
        for (var i = 0; i < copies.Count; i++)
        {
            var arm = copies[i].Transform.Find("Arm")!;
            // Both references must lead into the copy's own tree, not to the arm of the first copy
            // or of the template.
            Assert.Same(arm, all[i].pivot);
            Assert.Same(arm.SceneObject.GetComponent<TplProbe>(), all[i].probe);
        }
    }

    [Fact]
    public void EveryKindOfFieldAndReferenceIsSet()
    {
        // Covers one field of each supported kind in a single template. The value of "big" does
        // not fit in 32 bits, "range" gives one of its two fields, and "secret" is read back
        // through the Secret property. References appear as a plain path, a path with a component
        // type after a colon, and an object with "ref" and "type".
        content.Write("Props/all", """
        {
          "name": "Root",
          "tag": "Player",
          "layer": "Trap",
          "transform": { "position": [1, 2], "rotation": 30, "scale": [2, 2, 1] },
          "components": [
            { "TplAll": {
                "flag": true, "count": -3, "big": 9000000000, "speed": 2.5, "precise": 0.125, "label": "hi",
                "mode": "Flee", "dir": [1, -1], "offset": [1, 2], "tint": "#FF000080", "mask": ["Trap", "Wrap"],
                "weights": [0.5, 1], "names": ["a", "b"],
                "settings": { "level": 4, "range": { "min": 1, "max": 2 }, "points": [[0, 1], [2, 3]] },
                "range": { "max": 9 }, "maybe": 5, "Speed2": 7, "secret": 42,
                "target": "Arm/Piece[1]", "pivot": "Arm", "probe": "Arm/Piece", "anyComponent": "Arm/Piece[1]:TplProbe",
                "colored": ".", "probes": ["Arm/Piece", { "ref": "Arm/Piece[1]", "type": "TplProbe" }],
                "path": [".", "Arm"]
            } },
            "TplPaint"
          ],
          "children": [
            { "name": "Arm", "layer": 9, "transform": { "position": [0, 1, 3] }, "children": [
              { "name": "Piece", "components": ["TplProbe"] },
              { "name": "Piece", "components": [{ "TplProbe": { "value": 2 } }] }
            ] }
          ]
        }
        """);

        var root = Resources.Instantiate("Props/all");
        var all = root.GetComponent<TplAll>()!;
        var arm = root.Transform.Find("Arm")!;
        // The two pieces share a name. "Arm/Piece" means the first, and "Arm/Piece[1]" the second,
        // since the index counts from zero among children of that name.
        var second = arm.GetChild(1).SceneObject;

        Assert.Equal(("Root", "Player", Layers.Trap), (root.Name, root.Tag, root.Layer));
        // The template gives two numbers, so z becomes 0.
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        Assert.Equal(30f, root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        // The layer is written as the number 9 here and as a name on the root; both forms are
        // accepted.
        Assert.Equal((Layers.Wrap, new Vector3(0, 1, 3)), (arm.SceneObject.Layer, arm.LocalPosition));

        Assert.True(all.flag);
        Assert.Equal((-3, 9000000000L, 2.5f, 0.125, "hi", TplMode.Flee), (all.count, all.big, all.speed, all.precise, all.label, all.mode));
        Assert.Equal((new Vector2(1, -1), new Vector3(1, 2, 0)), (all.dir, all.offset));
        // The last two digits are the alpha: hex 80 is 128, so about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), all.tint);
        Assert.Equal(LayerMask.Of(Layers.Trap, Layers.Wrap), all.mask);
        Assert.Equal(new[] { 0.5f, 1f }, all.weights);
        Assert.Equal(new[] { "a", "b" }, all.names);
        // "title" is not in the template, so the nested object keeps its own default, "none".
        Assert.Equal((4, "none", 1f, 2f), (all.settings.level, all.settings.title, all.settings.range.min, all.settings.range.max));
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, all.settings.points);
        // "min" is left out and stays 0, while "max" takes the given 9.
        Assert.Equal((0f, 9f), (all.range.min, all.range.max));
        Assert.Equal((5, 7f, 42), (all.maybe, all.Speed2, all.Secret));

        Assert.Same(second, all.target);
        Assert.Same(arm, all.pivot);
        // The path gives no component type, so the probe on that object is found from the type of
        // the field.
        Assert.Same(arm.GetChild(0).SceneObject.GetComponent<TplProbe>(), all.probe);
        Assert.Same(second.GetComponent<TplProbe>(), all.anyComponent);
        // "." leads to the root, and the field gets the TplPaint there, although that component is
        // listed after the one that refers to it.
        Assert.Same(root.GetComponent<TplPaint>(), all.colored);
        Assert.Equal(new[] { all.probe, second.GetComponent<TplProbe>() }, all.probes!);
        Assert.Equal(new[] { root.Transform, arm }, all.path!);
    }

    [Fact]
    public void FieldsAreSetBeforeAnyComponentWakes()
    {
        // "first" wakes first and looks at "second", which comes later in the tree.
        content.Write("Props/order", """
        { "name": "R", "children": [
            { "name": "first", "components": [{ "TplProbe": { "value": 1, "other": "second" } }] },
            { "name": "second", "components": [{ "TplProbe": { "value": 2, "other": "first" } }] }
        ] }
        """);
        // The log is static and may still hold events from an earlier test.
        TplProbe.Log.Clear();

        var root = Resources.Instantiate("Props/order");

        var first = root.Transform.Find("first")!.SceneObject.GetComponent<TplProbe>()!;
        var second = root.Transform.Find("second")!.SceneObject.GetComponent<TplProbe>()!;
        // "second" has not woken yet at this point, but its value already reads 2. Setting fields
        // and waking objects one by one would show a wrong value or no reference here.
        Assert.Equal("first: value=1 other=second=2", first.seenAtAwake);
        Assert.Equal("second: value=2 other=first=1", second.seenAtAwake);
        // Awake and enable come in pairs, object by object in tree order, rather than all awakes
        // before all enables.
        Assert.Equal(new[] { "awake first", "enable first", "awake second", "enable second" }, TplProbe.Log);
    }

    [Fact]
    public void InactiveObjectsStayAsleepUntilActivated()
    {
        content.Write("Props/sleepy", """
        { "name": "R", "components": ["TplProbe"], "children": [
            { "name": "off", "active": false, "components": [{ "TplProbe": { "value": 3 } }], "children": [
                { "name": "under", "components": ["TplProbe"] }
            ] }
        ] }
        """);
        TplProbe.Log.Clear();

        var root = Resources.Instantiate("Props/sleepy");
        // Start runs during a frame, so without this step the log would end at "enable R".
        content.Scene.Step(1 / 60f);
        var off = root.Transform.Find("off")!.SceneObject;

        Assert.False(off.ActiveSelf);
        // "under" is not switched off itself; it is inactive because its parent is.
        Assert.False(root.Transform.Find("off/under")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { "awake R", "enable R", "start R" }, TplProbe.Log);

        off.SetActive(true);
        // Activating "off" wakes the objects below it as well. Both starts come after both objects
        // have woken and been enabled.
        content.Scene.Step(1 / 60f);
        Assert.Equal(new[] { "awake R", "enable R", "start R", "awake off", "enable off", "awake under", "enable under", "start off", "start under" }, TplProbe.Log);
        // The value was set before the late Awake, just as for an object that is active from the
        // beginning.
        Assert.Equal("off: value=3 other=null", off.GetComponent<TplProbe>()!.seenAtAwake);
    }

    [Fact]
    public void TwoInstancesAreIndependentCopiesWithTheirOwnReferences()
    {
        content.Write("Props/pair", """
        { "name": "R", "components": [{ "TplProbe": { "value": 1, "other": "Kid" } }, { "TplAll": { "names": ["a"], "settings": { "level": 2 } } }], "children": [
            { "name": "Kid", "components": [{ "TplProbe": { "value": 2 } }] }
        ] }
        """);
        var template = Resources.Load("Props/pair");
        // A second load gives the same template object, so a change leaking from a copy into the
        // template would reach later copies.
        Assert.Same(template, Resources.Load("Props/pair"));

        var a = template.Instantiate();
        var b = template.Instantiate();
        var aProbe = a.GetComponent<TplProbe>()!;
        var bProbe = b.GetComponent<TplProbe>()!;

        Assert.Same(a.Transform.Find("Kid")!.SceneObject, aProbe.other!.SceneObject);
        Assert.Same(b.Transform.Find("Kid")!.SceneObject, bProbe.other!.SceneObject);
        // From here on "a" is changed in each way that could leak: a component reached by
        // reference, the transform, a list and a nested object.
        aProbe.other.value = 99;
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        a.GetComponent<TplAll>()!.names.Add("b");
        a.GetComponent<TplAll>()!.settings.level = 3;
        Assert.Equal(2f, bProbe.other.value);
        Assert.Equal(new[] { "a" }, b.GetComponent<TplAll>()!.names);
        Assert.Equal(2, b.GetComponent<TplAll>()!.settings.level);
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        // A copy made after the changes still reads 2, so the template was not altered through "a"
        // either.
        Assert.Equal(2f, template.Instantiate().GetComponent<TplProbe>()!.other!.value);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsLocalOrWorldPose()
    {
        // The three calls below place the same dot under a parent that is moved and turned, and
        // differ in what the template's position means.
        content.Write("Props/dot", """{ "name": "Dot", "transform": { "position": [1, 0] } }""");
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        parent.Transform.LocalRotation = 90f;

        var local = Resources.Instantiate("Props/dot", parent.Transform);
        var world = Resources.Instantiate("Props/dot", parent.Transform, keepWorldPosition: true);
        var placed = Resources.Load("Props/dot").Instantiate(new Vector3(-4, 2, 0), 30f, parent.Transform);

        // The position counts from the parent: (1, 0) turned by 90 degrees is (0, 1), and adding
        // the parent's (10, 0) gives (10, 1).
        Assert.Equal((parent.Transform, new Vector3(10, 1, 0)), (local.Transform.Parent, Round(local.Transform.Position)));
        // The world position stays at the template's (1, 0), whatever the parent does.
        Assert.Equal((parent.Transform, new Vector3(1, 0, 0)), (world.Transform.Parent, Round(world.Transform.Position)));
        // The position and rotation passed in are world values: the result is turned by 30
        // degrees, not by 120, under a parent turned by 90.
        Assert.Equal((parent.Transform, new Vector3(-4, 2, 0), 30f), (placed.Transform.Parent, Round(placed.Transform.Position), MathF.Round(placed.Transform.Rotation, 3)));
        Assert.Equal("Dot", local.Name);
    }

    /// <summary>
    /// Turning by 90 degrees leaves tiny rounding errors, which would break the exact comparisons
    /// above.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void ATemplateCanBeAVariantOfAnother()
    {
        content.Write("Common/Hand", """{ "name": "Hand", "components": [{ "TplProbe": { "value": 1 } }], "children": [{ "name": "Wrist" }] }""");
        // Has no name or children of its own. The "." key addresses the root of the template it
        // builds on, and a "." given as a value refers to the root of the result.
        content.Write("Common/RedHand", """{ "template": "Common/Hand", "overrides": { ".": { "TplProbe": { "value": 2, "other": "." } } } }""");

        var red = Resources.Instantiate("Common/RedHand");

        // The name comes from the base template, while the value 2 replaces its 1.
        Assert.Equal(("Hand", 2f), (red.Name, red.GetComponent<TplProbe>()!.value));
        Assert.Same(red.GetComponent<TplProbe>(), red.GetComponent<TplProbe>()!.other);
        Assert.NotNull(red.Transform.Find("Wrist"));
    }

    [Fact]
    public void NestedTemplatesTakeOverridesThatReachInsideAndPointOutside()
    {
        // Within this file the root's reference leads to its own "Wrist"; the level further down
        // points it somewhere else.
        content.Write("Common/Hand", """
        { "name": "Hand", "components": [{ "TplProbe": { "value": 1, "other": "Wrist" } }], "children": [
            { "name": "Wrist", "components": [{ "TplProbe": { "value": 2 } }, "TplPaint"] }
        ] }
        """);
        // Renames the nested hand to "Left" and changes its wrist's value from 2 to 20, which
        // makes a second level of nesting for the level file.
        content.Write("Common/Rig", """
        { "name": "Rig", "children": [
            { "template": "Common/Hand", "name": "Left", "overrides": { "Wrist": { "TplProbe": { "value": 20 } } } }
        ] }
        """);
        // Paths used as override keys start at the nested template's root, but references given as
        // values start at the level's root. So "Goal" can be reached from inside the hand, and
        // "Hand" in the wrist's override means the hand object, not a child of the wrist.
        content.Write("Level/lv1", """
        { "name": "Level", "children": [
            { "name": "Goal", "components": [{ "TplProbe": { "value": 7 } }] },
            { "template": "Common/Hand", "transform": { "position": [3, 4] }, "overrides": {
                ".": { "TplProbe": { "other": "Goal" } },
                "Wrist": { "active": false, "TplProbe": { "value": 5, "other": "Hand" }, "TplPaint": { "Color": "#00FF00" } }
            } },
            { "template": "Common/Rig", "overrides": { "Left/Wrist": { "TplProbe": { "other": "Goal" } } } }
        ] }
        """);

        var level = Resources.Instantiate("Level/lv1");
        var goal = level.Transform.Find("Goal")!.SceneObject.GetComponent<TplProbe>()!;
        // The nested template is given no name in the level, so it keeps "Hand" from its own file.
        var hand = level.Transform.Find("Hand")!.SceneObject;
        var wrist = hand.Transform.Find("Wrist")!.SceneObject;
        var deep = level.Transform.Find("Rig/Left/Wrist")!.SceneObject.GetComponent<TplProbe>()!;

        Assert.Equal(new Vector3(3, 4, 0), hand.Transform.LocalPosition);
        Assert.Same(goal, hand.GetComponent<TplProbe>()!.other);
        Assert.False(wrist.ActiveSelf);
        Assert.Equal(5f, wrist.GetComponent<TplProbe>()!.value);
        // The wrist had no reference in its own file; the override adds one that leads up to its
        // parent.
        Assert.Same(hand.GetComponent<TplProbe>(), wrist.GetComponent<TplProbe>()!.other);
        Assert.Equal(new Color(0, 1, 0, 1), wrist.GetComponent<TplPaint>()!.Color);
        // The inner template's own override stays; the outer one adds to it.
        Assert.Equal((20f, goal), (deep.value, deep.other));
        // The nested template itself is untouched.
        var plain = Resources.Instantiate("Common/Hand");
        // The level set this wrist to 5 and the rig set its own to 20, but a plain hand still has
        // 2, so overrides do not write into the shared template.
        Assert.Equal(2f, plain.Transform.Find("Wrist")!.SceneObject.GetComponent<TplProbe>()!.value);
        // A nested object remembers the template it came from, not the level around it.
        Assert.Same(Resources.Load("Common/Hand"), ObjectTemplate.SourceOf(hand));
    }

    [Fact]
    public void AFileCanNestAFrameAtItsRootAndFillItsSlots()
    {
        // The frame holds what every level has; a level adds its own objects, fills the frame's empty
        // "Points" object and points the frame's fields at objects only the level has.
        content.Write("Common/Frame", """
        { "name": "Frame", "components": [{ "TplProbe": { "value": 1 } }], "children": [
            { "name": "Points" },
            { "name": "Hand", "components": [{ "TplProbe": { "other": "." } }] }
        ] }
        """);
        // Uses the frame as its root and extends it in three ways: by overriding fields, by adding
        // children to the empty "Points", and by adding components and children to the root.
        // "Goal" and "Points/P1" exist only once this file has been applied, so the references to
        // them cannot be resolved within the frame alone.
        content.Write("Level/lv2", """
        { "template": "Common/Frame", "name": "lv2",
          "overrides": {
            ".": { "TplProbe": { "other": "Goal" } },
            "Points": { "children": [{ "name": "P0", "transform": { "position": [1, 2] } }, { "name": "P1", "components": ["TplProbe"] }] },
            "Hand": { "TplProbe": { "other": "Points/P1" } }
          },
          "components": ["TplPaint"],
          "children": [{ "name": "Goal", "components": [{ "TplProbe": { "value": 7 } }] }] }
        """);

        var level = Resources.Instantiate("Level/lv2");

        // The frame's objects first, then the level's.
        Assert.Equal("lv2", level.Name);
        // Order among children counts, because it decides the order of waking and the meaning of
        // indexed paths.
        Assert.Equal(["Points", "Hand", "Goal"], level.Transform.Children.Select(c => c.Name));
        Assert.Equal(["P0", "P1"], level.Transform.Find("Points")!.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 0), level.Transform.Find("Points/P0")!.LocalPosition);
        var root = level.GetComponent<TplProbe>()!;
        // The override of this component names just "other", so the frame's value stays.
        Assert.Equal(1f, root.value);
        Assert.Same(level.Transform.Find("Goal")!.SceneObject, root.other!.SceneObject);
        // Added by the level to a root whose TplProbe comes from the frame; both end up on the
        // same object.
        Assert.NotNull(level.GetComponent<TplPaint>());
        // The frame had pointed this field at its own root. The override replaces that with an
        // object which another override in the same file adds.
        Assert.Same(level.Transform.Find("Points/P1")!.SceneObject, level.Transform.Find("Hand")!.SceneObject.GetComponent<TplProbe>()!.other!.SceneObject);
        // The root belongs to the level file, although its name, components and children partly
        // come from the frame.
        Assert.Same(Resources.Load("Level/lv2"), ObjectTemplate.SourceOf(level));
    }

    [Fact]
    public void ASlotOrAReferenceThatNamesNothingIsReported()
    {
        content.Write("Common/Frame", """{ "name": "Frame", "children": [{ "name": "Points" }] }""");
        // "Pointz" is misspelt, so "P0" is added nowhere and the reference to "Points/P0" leads to
        // nothing either. That gives two problems from one slip.
        content.Write("Level/lv3", """
        { "template": "Common/Frame",
          "overrides": { "Pointz": { "children": [{ "name": "P0" }] } },
          "components": [{ "TplProbe": { "other": "Points/P0" } }] }
        """);

        var problems = new List<ContentProblem>();
        // Both must be in the list after a single load, so the first problem may not stop the
        // check of the references.
        Assert.Null(Resources.TryLoad("Level/lv3", problems));
        Assert.Contains(problems, p => p.ToString().Contains("no object at \"Pointz\"", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.ToString().Contains("no object at \"Points/P0\"", StringComparison.Ordinal));
    }
}
