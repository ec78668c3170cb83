/*
 * Checks that TemplateWriter turns a live object tree back into JSON that loads as the same tree.
 * The tests instantiate the Hand and Level templates or build objects in code, write them out, and
 * then inspect the text, load it again, or both. Nested template instances should stay instances
 * that carry only their overrides, unless their structure has changed. References are written as
 * paths from the root being written, so the same target reads differently depending on which root
 * is passed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public sealed class TemplateWriterTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The reference to Wrist is relative to Hand's own root, so it resolves wherever the template
    /// is nested.
    /// </summary>
    private const string Hand = """
    { "name": "Hand", "tag": "Player", "components": [{ "TplProbe": { "value": 1, "other": "Wrist" } }], "children": [
        { "name": "Wrist", "transform": { "position": [0, -1] },
          "components": [{ "TplProbe": { "value": 2 } }, { "TplPaint": { "Color": "#102030" } }] }
    ] }
    """;

    /// <summary>
    /// Paths here start at the Level root. Two children are called Saw: the plain name means the
    /// first and Saw[1] the second, as the index counts from zero. A colon after the path picks a
    /// component by type, as in Hand/Wrist:TplPaint. The override's Saw[1] is also resolved from
    /// the Level root, not from Hand.
    /// </summary>
    private const string Level = """
    { "name": "Level", "layer": "UI", "components": [
        { "TplAll": { "count": 3, "tint": [0.1, 0.2, 0.3, 0.4], "mask": ["Trap"], "names": ["x"],
            "settings": { "range": { "max": 4 } }, "target": "Hand/Wrist", "probe": "Hand/Wrist",
            "anyComponent": "Hand/Wrist:TplPaint", "probes": ["Hand", "Saw[1]"], "path": ["Saw", "Saw[1]"], "secret": 5,
            "sides": ["Left", "Top"], "scores": { "gold": 3, "silver": 1 }, "maybe": 0, "Enabled": false } },
        "TplPaint"
      ],
      "children": [
        { "name": "Saw", "active": false, "transform": { "position": [1, 2, 3], "rotation": -45, "scale": [2, 2] } },
        { "name": "Saw", "tag": "Player2", "components": [{ "TplProbe": { "other": "Saw[1]" } }] },
        { "template": "Common/Hand", "transform": { "position": [0, -3] }, "overrides": {
            "Wrist": { "active": false, "TplProbe": { "value": 9, "other": "Saw[1]" } }
        } }
      ] }
    """;

    [Fact]
    public void LoadInstantiateWriteLoadGivesTheSameTreeFieldsAndReferences()
    {
        content.Write("Common/Hand", Hand);
        content.Write("Level/lv1", Level);
        var first = Resources.Instantiate("Level/lv1");

        // The text is kept because it is used twice: as the content of the copy and as the
        // yardstick for writing that copy again.
        var written = TemplateWriter.ToJson(first);
        content.Write("Level/copy", written);
        var second = Resources.Instantiate("Level/copy");

        // Writing the copy gives the same text: nothing was lost or added on the way.
        Assert.Equal(written, TemplateWriter.ToJson(second));
        var json = JsonNode.Parse(written)!;
        // The hand stays an instance of its template, with only what the level changed.
        Assert.Equal("""{"template":"Common/Hand","transform":{"position":[0,-3]},"overrides":{"Wrist":{"active":false,"TplProbe":{"value":9,"other":"Saw[1]"}}}}""",
            json["children"]![2]!.ToJsonString());

        var all = second.GetComponent<TplAll>()!;
        var wrist = second.Transform.Find("Hand/Wrist")!.SceneObject;
        // Taken by index, since both saws share a name and a search by name could not single out
        // the second.
        var saw2 = second.Transform.GetChild(1).SceneObject;
        // The 5 arrives through a private field marked as authored, read back through its public
        // property.
        Assert.Equal((3, 5, "Player2"), (all.count, all.Secret, saw2.Tag));
        Assert.Equal((TplSides.Left | TplSides.Top, 3, 1, 0, false), (all.sides, all.scores["gold"], all.scores["silver"], all.maybe, all.Enabled));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), all.tint);
        // Content gives only max, so min keeps the struct's default of 0.
        Assert.Equal((0f, 4f), (all.settings.range.min, all.settings.range.max));
        Assert.Same(wrist, all.target);
        Assert.Same(wrist.GetComponent<TplProbe>(), all.probe);
        Assert.Same(wrist.GetComponent<TplPaint>(), all.anyComponent);
        // A bare object path in a list of components resolves to the component of the element type
        // on that object.
        Assert.Equal(new[] { second.Transform.Find("Hand")!.SceneObject.GetComponent<TplProbe>(), saw2.GetComponent<TplProbe>() }, all.probes!);
        Assert.Equal(new[] { second.Transform.GetChild(0), saw2.Transform }, all.path!);
        Assert.Same(saw2.GetComponent<TplProbe>(), saw2.GetComponent<TplProbe>()!.other);
        // The override's 9 wins over the 2 written in the Hand template.
        Assert.Equal((9f, false), (wrist.GetComponent<TplProbe>()!.value, wrist.ActiveSelf));
        Assert.Same(saw2.GetComponent<TplProbe>(), wrist.GetComponent<TplProbe>()!.other);
        // Each pair of hex digits is one channel out of 255, and a colour without an alpha pair is
        // opaque.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1), wrist.GetComponent<TplPaint>()!.Color);
        var saw1 = second.Transform.GetChild(0);
        // A two-number scale leaves Z at 1, so [2, 2] becomes (2, 2, 1).
        Assert.Equal((new Vector3(1, 2, 3), -45f, new Vector3(2, 2, 1), false), (saw1.LocalPosition, saw1.LocalRotation, saw1.LocalScale, saw1.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ChangesMadeInTheLiveTreeAreWrittenAsOverridesOfTheNestedTemplate()
    {
        content.Write("Common/Hand", Hand);
        content.Write("Level/lv1", Level);
        var level = Resources.Instantiate("Level/lv1");
        // Looked up before the rename below; afterwards the path Hand would no longer match.
        var hand = level.Transform.Find("Hand")!.SceneObject;
        var wristPaint = hand.Transform.Find("Wrist")!.SceneObject.GetComponent<TplPaint>()!;
        wristPaint.Color = Color.Red;
        hand.GetComponent<TplProbe>()!.other = level.Transform.GetChild(1).SceneObject.GetComponent<TplProbe>();
        hand.Name = "LeftHand";

        TemplateWriter.Save(level, "Level/edited");
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Resources, "Level/edited.json")))!["children"]![2]!;

        Assert.Equal("LeftHand", (string?)node["name"]);
        // The key "." stands for the instance's own root object. Only other appears, because value
        // still equals the template's 1.
        Assert.Equal("""{"TplProbe":{"other":"Saw[1]"}}""", node["overrides"]!["."]!.ToJsonString());
        // This colour was never overridden in Level, so it must be found by comparing the live
        // Wrist with the Hand template.
        Assert.Equal("#FF0000", (string?)node["overrides"]!["Wrist"]!["TplPaint"]!["Color"]);
        var again = Resources.Instantiate("Level/edited");
        Assert.Same(again.Transform.GetChild(1).SceneObject.GetComponent<TplProbe>(), again.Transform.Find("LeftHand")!.SceneObject.GetComponent<TplProbe>()!.other);
    }

    [Fact]
    public void AnInstanceWhoseStructureChangedIsWrittenInFull()
    {
        content.Write("Common/Hand", Hand);
        var hand = Resources.Instantiate("Common/Hand");
        var holder = new SceneObject("Holder");
        hand.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        // One added child is enough: overrides address objects the template already has, so the
        // whole instance is written out instead.
        new SceneObject("Extra", hand.Transform);

        var json = JsonNode.Parse(TemplateWriter.ToJson(holder))!["children"]![0]!;

        Assert.Null(json["template"]);
        Assert.Equal(new[] { "Wrist", "Extra" }, json["children"]!.AsArray().Select(c => (string?)c!["name"]).ToArray());
        // The template said Wrist, but the path is now counted from Holder, the root being
        // written, and so gains the Hand step.
        Assert.Equal("Hand/Wrist", (string?)json["components"]![0]!["TplProbe"]!["other"]);
    }

    [Fact]
    public void ReferencesToObjectsWithAColonInTheirNameAreWrittenInTheLongForm()
    {
        var root = new SceneObject("Root");
        // In the short form a colon separates the path from a component type, so this name would
        // be ambiguous there.
        var odd = new SceneObject("Step: 1", root.Transform);
        odd.AddComponent<TplPaint>();
        var second = odd.AddComponent<TplProbe>();
        var all = root.AddComponent<TplAll>();
        all.target = odd;
        // TplPaint was added first and the field accepts every Component, so the written reference
        // has to name the type for TplProbe to come back.
        all.anyComponent = second;

        var json = TemplateWriter.ToJson(root);
        content.Write("Props/odd", json);
        var copy = Resources.Instantiate("Props/odd").GetComponent<TplAll>()!;

        // Matches raw text, so the spacing of the writer's output is part of this check.
        Assert.Contains("\"target\": { \"ref\": \"Step: 1\" }", json);
        Assert.Same(copy.Transform.Find("Step: 1")!.SceneObject, copy.target);
        Assert.IsType<TplProbe>(copy.anyComponent);
    }

    [Fact]
    public void AReferenceOutOfTheWrittenTreeIsAnError()
    {
        var root = new SceneObject("Root");
        // Created without a parent, so no path from Root can reach it.
        var stranger = new SceneObject("Stranger");
        root.AddComponent<TplProbe>().other = stranger.AddComponent<TplProbe>();

        var e = Assert.Throws<InvalidOperationException>(() => TemplateWriter.ToJson(root));
        Assert.Contains("TplProbe on \"Stranger\", which is outside the tree under \"Root\"", e.Message);
    }
}
