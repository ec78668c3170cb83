/*
 * Writes small level templates into a temporary content folder and checks what TemplateValidator
 * reports for them. The constructor points the static ContentPaths.Root at that folder and Dispose
 * puts the earlier root back, so tests that follow find their own content again. The two theories
 * go through Problems, which wraps one component in a level and returns the JSON paths of the
 * reported problems.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Traps;

/// <summary>Level content that would break a trap at play time is refused when the level is validated.</summary>
public sealed class TrapContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "grabline-traps-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body overwrites the static
    /// root.
    /// </summary>
    private readonly string previousRoot = ContentPaths.Root;

    public TrapContentTests()
    {
        ContentPaths.Root = root;
        Runtime.Reset();
    }

    public void Dispose()
    {
        ContentPaths.Root = previousRoot;
        Runtime.Reset();
        try
        {
            // A test that failed before writing its level leaves no folder; the
            // DirectoryNotFoundException this raises is an IOException and is swallowed below.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Child A is a bare object and child B carries a skeleton and a sprite renderer, so a case can
    /// name B where a component is needed and A where any object will do.
    /// </summary>
    private List<string> Problems(string components)
    {
        var file = Path.Combine(root, "Resources", "Level", "t.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $$"""
            { "name": "t", "components": [{{components}}],
              "children": [ { "name": "A" }, { "name": "B", "components": ["SkeletonAnimation", "SpriteRenderer"] } ] }
            """);
        return TemplateValidator.Validate("Level/t").Select(p => p.JsonPath).ToList();
    }

    [Theory]
    [InlineData("""{ "TrapGameEffect": { "trap": "TRAPMOVE", "objMove": ["A", "B"], "pos1": ["A", "B"], "pos2": ["A"] } }""", "objMove")]
    [InlineData("""{ "TrapGameEffect": { "trap": "SETANI", "Chay": ["B"] } }""", "nameAnim")]
    [InlineData("""{ "TrapGameEffect": { "trap": "BAODONG" } }""", "Sprme")]
    [InlineData("""{ "TargetEffect": { "target": "TARGET47", "nbtargetWin": 2 } }""", "Hand")]
    [InlineData("""{ "TargetEffect": { "target": "ACTIVE", "objectOff": ["A", null] } }""", "objectOff")]
    [InlineData("""{ "TargetEffect": { "target": "SETANIM", "skeSetAnim": ["B", "B"], "nameAnim": ["cry"] } }""", "nameAnim")]
    [InlineData("""{ "MoveTrap": { "pos1": "A" } }""", "pos2")]
    [InlineData("""{ "LevelContent": { "objectOffSkip": ["A", null] } }""", "objectOffSkip")]
    [InlineData("""{ "SetAnimationLv68": { "Chay": ["B", "B"], "nameAnim": ["cheer"] } }""", "nameAnim")]
    [InlineData("""{ "SetAnimationLv68": { "Chay": ["B"], "nameAnim": ["dance"] } }""", "nameAnim")]
    [InlineData("""{ "LampOnOff": { "timeDelay": 1 } }""", "boxNvp")]
    [InlineData("""{ "GoiAmThuaThree": {} }""", "amthanh")]
    [InlineData("""{ "ManagerLight": { "Check": true } }""", "hand")]
    public void BrokenTrapContentIsReportedAtItsField(string component, string field)
    {
        var problems = Problems(component);
        // The path must end in the field itself, so a null inside objectOff has to be reported at
        // the list, not at an index such as objectOff[1].
        Assert.Contains(problems, p => p.EndsWith("." + field, StringComparison.Ordinal));
    }

    /// <summary>
    /// These mirror the broken cases: "cheer" passes where "dance" is refused, and a null figure is
    /// accepted beside an empty name at the same index.
    /// </summary>
    [Theory]
    [InlineData("""{ "TrapGameEffect": { "trap": "TRAPMOVE", "objMove": ["A"], "pos1": ["A"], "pos2": ["B"] } }""")]
    [InlineData("""{ "TrapGameEffect": { "trap": "SWITCHSPRITE", "Sprme": "B" } }""")]
    [InlineData("""{ "TargetEffect": { "target": "SETANIM", "skeSetAnim": [null, "B"], "nameAnim": ["", "cry"] } }""")]
    [InlineData("""{ "MoveTrap": { "pos1": "A", "pos2": "B" } }""")]
    [InlineData("""{ "SetAnimationLv68": { "Chay": ["B"], "nameAnim": ["cheer"] } }""")]
    public void SoundTrapContentPasses(string component) => Assert.Empty(Problems(component));

    [Fact]
    public void TheLightPathBelongsOnTheArm()
    {
        var file = Path.Combine(root, "Resources", "Level", "t.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            { "name": "t", "components": [{ "ManagerLight": { "hand": "Hand" } }],
              "children": [ { "name": "Hand", "components": ["DragHand"] } ] }
            """);
        // Hand has DragHand but no WrapRope, and the message has to name the missing component.
        Assert.Contains(TemplateValidator.Validate("Level/t"), p => p.Message.Contains("WrapRope", StringComparison.Ordinal));
    }
}
