/*
 * Tests how broken templates and forbidden resource paths are refused. The tests write JSON files
 * through TempContent, load them through Resources and check the resulting problem: its text,
 * file, line and JSON path. Load throws a ContentException, while TryLoad returns null and adds
 * the problems to a list. The path tests place real files outside the Resources folder, so that a
 * refusal cannot be mistaken for a file that is merely missing.
 */
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public sealed class TemplateErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with an empty
    /// content folder.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    // Each template is broken in one place; the message names the file, the line and the JSON path.
    [Theory]
    [InlineData("{\n \"name\": \"R\",\n \"components\": [\n  { \"TplProbe\": { \"value\": \"fast\" } }\n ]\n}",
        "Bad/t.json line 4, $.components[0].TplProbe.value: expected a number")]
    [InlineData("{ \"name\": \"R\",\n  \"children\": [ { \"name\": \"A\" },\n { \"name\": \"B\", \"components\": [\"TplNoSuch\"] } ] }",
        "Bad/t.json line 3, $.children[1].components[0]: unknown component type \"TplNoSuch\"")]
    [InlineData("{ \"name\": \"R\", \"components\": [\"TplTwin\"] }",
        "component type \"TplTwin\" is ambiguous")]
    [InlineData("{ \"name\": \"R\",\n \"components\": [{ \"TplProbe\": {\n \"valu\": 1 } }] }",
        "Bad/t.json line 3, $.components[0].TplProbe.valu: unknown field \"valu\" on TplProbe (did you mean \"value\"?)")]
    [InlineData("{ \"name\": \"R\", \"components\": [\"TplProbee\"] }",
        "$.components[0]: unknown component type \"TplProbee\" (did you mean \"TplProbe\"?)")]
    [InlineData("{ \"name\": \"R\", \"childern\": [] }", "$.childern: unknown key \"childern\" (did you mean \"children\"?)")]
    [InlineData("{ \"name\": \"R\", \"children\": [{ \"name\": \"Saw[1]\" }] }", "$.children[0].name: a name must not be empty, contain '/', or end with ']'")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplProbe\": {\n \"other\": \"Nobody\" } }] }",
        "Bad/t.json line 2, $.components[0].TplProbe.other: no object at \"Nobody\" in this template")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplProbe\": { \"other\": \"Kid\" } }], \"children\": [{ \"name\": \"Kid\" }] }",
        "$.components[0].TplProbe.other: \"Kid\" has no TplProbe")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"mode\": \"Sprint\" } }] }",
        "$.components[0].TplAll.mode: unknown TplMode \"Sprint\" (one of Idle, Chase, Flee)")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"count\": 1.5 } }] }",
        "$.components[0].TplAll.count: expected a whole number")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"tint\": \"red\" } }] }",
        "$.components[0].TplAll.tint: expected a colour")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"mask\": [\"Trap\", \"Lava\"] } }] }",
        "$.components[0].TplAll.mask[1]: unknown layer \"Lava\"")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"settings\": { \"range\": { \"mid\": 1 } } } }] }",
        "$.components[0].TplAll.settings.range.mid: unknown field \"mid\" on TplRange")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplAll\": { \"dir\": [1, 2, 3] } }] }",
        "$.components[0].TplAll.dir: expected [x, y]")]
    [InlineData("{ \"name\": \"R\", \"layer\": \"Lava\" }", "Bad/t.json line 1, $.layer: unknown layer \"Lava\"")]
    [InlineData("{ \"name\": \"R\", \"colour\": 1 }", "$.colour: unknown key \"colour\"")]
    [InlineData("{ \"name\": \"R\", \"children\": [ {} ] }", "$.children[0]: an object needs a \"name\"")]
    [InlineData("{ \"name\": \"R\",\n \"name\": \"S\" }", "Bad/t.json line 2, $.name: key \"name\" is given twice")]
    [InlineData("{ \"name\": \"R\",\n \"children\": [ { \"name\": } ] }", "Bad/t.json line 2: invalid JSON")]
    [InlineData("{ \"name\": \"R\", \"children\": [{ \"template\": \"Bad/none\" }] }",
        "Bad/t.json line 1, $.children[0].template: cannot use template \"Bad/none\": Bad/none.json: no such template")]
    [InlineData("{ \"name\": \"R\", \"children\": [{ \"template\": \"Bad/t\" }] }", "the template nests itself")]
    [InlineData("{ \"template\": \"Bad/hand\", \"overrides\": { \"Wrist\": { \"TplProbe\": {} } } }",
        "$.overrides.Wrist: no object at \"Wrist\" in template \"Bad/hand\"")]
    [InlineData("{ \"template\": \"Bad/hand\", \"overrides\": { \".\": { \"TplPaint\": {} } } }",
        "$.overrides['.'].TplPaint: \".\" in template \"Bad/hand\" has no TplPaint")]
    [InlineData("{ \"template\": \"Bad/hand\", \"overrides\": { \".\": { \"TplProbe\": { \"other\": \"Elsewhere\" } } } }",
        "$.overrides['.'].TplProbe.other: no object at \"Elsewhere\" in this template")]
    [InlineData("{ \"template\": \"Bad/hand\", \"children\": {} }", "$.children: expected an array of objects")]
    [InlineData("{ \"name\": \"R\", \"components\": [{ \"TplProbe\": { \"seenAtAwake\": \"x\" } }] }",
        "$.components[0].TplProbe.seenAtAwake: \"seenAtAwake\" on TplProbe is run-time state")]
    [InlineData("{ \"template\": \"Bad/hand\", \"overrides\": { \".\": { \"TplProbe\": { \"seenAtAwake\": \"x\" } } } }",
        "\"seenAtAwake\" on TplProbe is run-time state")]
    public void ABadTemplateIsRefusedWithItsFileLineAndPath(string json, string expected)
    {
        // Written for all cases, though just those that vary a template use it. It is one object
        // with a TplProbe and nothing else, which is why overriding "Wrist" or TplPaint in it has
        // to fail.
        content.Write("Bad/hand", """{ "name": "Hand", "components": ["TplProbe"] }""");
        content.Write("Bad/t", json);

        // Loading alone must find the problem; no object is created, so a bad reference such as
        // "Nobody" is caught before anything is instantiated.
        var e = Assert.Throws<ContentException>(() => Resources.Load("Bad/t"));

        // Compares part of the message, so a case can leave out the file and line and give just
        // the path or the reason.
        Assert.Contains(expected, e.Message);
        // Holds for nested templates too: when "Bad/none" does not exist, the problem is reported
        // against the file that asked for it.
        Assert.Equal("Bad/t.json", e.Problem.File);
    }

    [Fact]
    public void EveryProblemInAFileIsReportedNotJustTheFirst()
    {
        content.Write("Bad/many", """
        { "name": "R", "components": [{ "TplAll": {
            "count": "x",
            "speed": true,
            "nope": 1 } }] }
        """);
        var problems = new List<ContentProblem>();

        Assert.Null(Resources.TryLoad("Bad/many", problems));

        // Comparing whole arrays checks the order as well and leaves no room for extra problems.
        // The wrong values and the unknown field come out together, in the order they have in the
        // file.
        Assert.Equal(
            new[] { "$.components[0].TplAll.count", "$.components[0].TplAll.speed", "$.components[0].TplAll.nope" },
            problems.Select(p => p.JsonPath).ToArray());
        Assert.Equal(new[] { 2, 3, 4 }, problems.Select(p => p.Line).ToArray());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Level/../../outside")]
    [InlineData("./Level/lv1")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("C:lv1")]
    [InlineData("Level\\lv1")]
    [InlineData("Level//lv1")]
    [InlineData("")]
    [InlineData("Level/lv1\0")]
    [InlineData("~/lv1")]
    public void AResourcePathThatLeavesTheResourcesFolderIsRefused(string path)
    {
        // Sits beside the Resources folder, so "../outside" and "Level/../../outside" would both
        // reach a real file if they were followed.
        File.WriteAllText(Path.Combine(content.Root, "outside.json"), """{ "name": "Outside" }""");

        // The form of the path is enough for a refusal, even when it would stay inside the folder:
        // "./Level/lv1" and "Level//lv1" are refused too, as are backslashes, drive letters, "~"
        // and NUL.
        var e = Assert.Throws<ContentException>(() => Resources.Load(path));
        // A missing template gives a different message, "no such template", so this text shows
        // that the path itself was turned down.
        Assert.Contains("resource path", e.Message);
        // Settings files go through a second loading method, which has to keep the same rule.
        Assert.Throws<ContentException>(() => Resources.LoadSettings<TplSettings>(path));
    }

    [Fact]
    public void ASymbolicLinkOutOfTheResourcesFolderIsRefusedButOneInsideIsFollowed()
    {
        var outside = Path.Combine(content.Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "t.json"), """{ "name": "Outside" }""");
        content.Write("Real/t", """{ "name": "Inside" }""");
        // "Out/t" looks like an ordinary path, so the check has to follow the link to see where it
        // leads.
        Directory.CreateSymbolicLink(Path.Combine(content.Resources, "Out"), outside);
        // Leads to another folder inside Resources, so it is allowed.
        Directory.CreateSymbolicLink(Path.Combine(content.Resources, "Alias"), Path.Combine(content.Resources, "Real"));
        // Here the file itself is the link, while its folder is a real one; checking folders alone
        // would let it through.
        File.CreateSymbolicLink(Path.Combine(content.Resources, "file.json"), Path.Combine(outside, "t.json"));

        Assert.Contains("leaves content/Resources", Assert.Throws<ContentException>(() => Resources.Load("Out/t")).Message);
        Assert.Contains("leaves content/Resources", Assert.Throws<ContentException>(() => Resources.Load("file")).Message);
        // The name shows that the file behind the link was the one read.
        Assert.Equal("Inside", Resources.Instantiate("Alias/t").Name);
    }
}
