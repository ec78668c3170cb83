/*
 * Builds a temporary content folder, plants broken templates, pictures, sounds and level files in
 * it, and runs the validate command on it inside the test process. The Cases table pairs each bad
 * template with the line it must produce; the level file problems are checked one by one after it.
 * ContentPaths.Root and the console's output are shared by the whole process, so both are swapped
 * just around the call and put back before any assert. A last check removes the expected problems
 * from the output and demands that nothing is left.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// <c>LevelForge validate</c> over a content folder like the shipped one with hostile templates, pictures,
/// sounds and level files put in: it fails, and names the file and the field of every one of them, and
/// nothing of the shipped content.
/// </summary>
public sealed class HostileContentValidateTests : IDisposable
{
    /// <summary>
    /// Read before the test points ContentPaths.Root at the copy; it is both the value to restore
    /// and the source of the real pictures and sounds.
    /// </summary>
    private readonly string shippedRoot = ContentPaths.Root;
    private readonly string root = ContentCopy.Make("grabline-hostile-content-");

    /// <summary>
    /// The root is put back before its folder goes, so the static path does not point at a deleted
    /// folder. The recursive delete removes symbolic links themselves and does not follow them, so
    /// the shipped pictures and sounds stay.
    /// </summary>
    public void Dispose()
    {
        ContentPaths.Root = shippedRoot;
        Runtime.Reset();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Shared ending of the range messages. The cases use 1e308, which a double can still hold, and
    /// 1e309, which is past its largest value of about 1.8e308; both must give this same message,
    /// with the number shown as it was written.
    /// </summary>
    private const string OutOfRange = "is out of range (a number in content is at most 100,000 either way)";

    /// <summary>A template put under Common/Hostile, and the line validate must print for it.</summary>
    public static readonly (string Name, string Json, string Line)[] Cases =
    [
        ("ZeroTween", """{ "name": "Z", "components": [{ "TweenAnimation": { "kind": "Move", "duration": 0, "loops": -1 } }] }""",
            "Common/Hostile/ZeroTween.json line 1, $.components[0].TweenAnimation.duration: TweenAnimation on \".\": duration is 0 but loops is -1 (forever)"),
        ("FarAway", """{ "name": "F", "transform": { "position": [1e308, 0] } }""",
            $"Common/Hostile/FarAway.json line 1, $.transform.position[0]: 1e308 {OutOfRange}"),
        ("PastDouble", """{ "name": "P", "transform": { "position": [0, 1e309] } }""",
            $"Common/Hostile/PastDouble.json line 1, $.transform.position[1]: 1e309 {OutOfRange}"),
        ("HugeScale", """{ "name": "S", "transform": { "scale": [1e309, 1] } }""",
            $"Common/Hostile/HugeScale.json line 1, $.transform.scale[0]: 1e309 {OutOfRange}"),
        ("HugeSize", """{ "name": "B", "components": [{ "BoxCollider": { "size": [1e308, 1] } }] }""",
            $"Common/Hostile/HugeSize.json line 1, $.components[0].BoxCollider.size[0]: 1e308 {OutOfRange}"),
        ("HugeRadius", """{ "name": "C", "components": [{ "CircleCollider": { "radius": 1e309 } }] }""",
            $"Common/Hostile/HugeRadius.json line 1, $.components[0].CircleCollider.radius: 1e309 {OutOfRange}"),
        ("MissingPicture", """{ "name": "M", "components": [{ "SpriteRenderer": { "sprite": "no_such_picture" } }] }""",
            "Common/Hostile/MissingPicture.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"no_such_picture\", but there is no content/Sprites/no_such_picture.png"),
        ("TextPicture", """{ "name": "T", "components": [{ "SpriteRenderer": { "sprite": "hostile_text" } }] }""",
            "Common/Hostile/TextPicture.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"hostile_text\", but content/Sprites/hostile_text.png is not a PNG picture"),
        ("CutPicture", """{ "name": "T", "components": [{ "SpriteRenderer": { "sprite": "hostile_cut" } }] }""",
            "Common/Hostile/CutPicture.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"hostile_cut\", but content/Sprites/hostile_cut.png is cut short"),
        ("MissingSound", """{ "name": "A", "components": [{ "AudioSource": { "clip": "no_such_sound" } }] }""",
            "Common/Hostile/MissingSound.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"no_such_sound\", but there is no content/Audio/no_such_sound.wav or .ogg"),
        ("TextSound", """{ "name": "A", "components": [{ "AudioSource": { "clip": "hostile_words" } }] }""",
            "Common/Hostile/TextSound.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"hostile_words\", but content/Audio/hostile_words.wav is not a WAV sound"),
        ("Deep", """{ "name": "D", "children": [{ "template": "Common/Hostile/Long/t0" }] }""",
            "Common/Hostile/Deep.json line 1, $.children[0].template: templates nest more than 16 deep: Common/Hostile/Deep > Common/Hostile/Long/t0 > "),
    ];

    [Fact]
    public void Validate_fails_naming_the_file_and_field_of_every_hostile_template_and_nothing_else()
    {
        var hostile = Path.Combine(root, "Resources", "Common", "Hostile");
        Directory.CreateDirectory(Path.Combine(hostile, "Long"));
        foreach (var (name, json, _) in Cases)
        {
            File.WriteAllText(Path.Combine(hostile, name + ".json"), json);
        }
        // 5,000 templates, each nesting the next.
        for (var i = 0; i < 5000; i++)
        {
            // t0 names t1 and so on up to t4998, which names t4999, the one without children. The
            // Deep case enters at t0, so its chain runs far past the limit of 16. With the $$
            // string, single braces are JSON and double ones hold the number.
            File.WriteAllText(Path.Combine(hostile, "Long", $"t{i}.json"),
                i == 4999 ? """{ "name": "End" }""" : $$"""{ "name": "T", "children": [{ "template": "Common/Hostile/Long/t{{i + 1}}" }] }""");
        }
        // Pictures and sounds: the shipped ones, and a bad one of each beside them.
        foreach (var (folder, bad) in new[] { ("Sprites", new[] { "hostile_text.png", "hostile_cut.png" }), ("Audio", new[] { "hostile_words.wav" }) })
        {
            var copy = Path.Combine(root, folder);
            // Without the recursive flag this removes only a link or an empty folder and throws on
            // a full one, so shipped files cannot be deleted through it. A real folder takes its
            // place, so bad files can be added next to links to the good ones.
            Directory.Delete(copy);
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shippedRoot, folder)))
            {
                File.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(file)), file);
            }
        }
        // The bad files need names that no shipped file has: writing to a name already linked
        // above would go through the link into the shipped content.
        File.WriteAllText(Path.Combine(root, "Sprites", "hostile_text.png"), "not a picture");
        var apple = File.ReadAllBytes(Path.Combine(shippedRoot, "Sprites", "apple.png"));
        // The first half keeps the start of a real PNG, so the file is still recognised as one and
        // must be reported as cut short, unlike hostile_text.png.
        File.WriteAllBytes(Path.Combine(root, "Sprites", "hostile_cut.png"), apple[..(apple.Length / 2)]);
        File.WriteAllText(Path.Combine(root, "Audio", "hostile_words.wav"), "not a sound");
        // Level files: level 5 a folder, level 7 gone, level 2's wish naming a picture that is not there.
        var levels = Path.Combine(root, "Resources", "Level");
        File.Delete(Path.Combine(levels, "lv5.json"));
        // The file has to be deleted first, because a folder cannot be made under a name that a
        // file still holds.
        Directory.CreateDirectory(Path.Combine(levels, "lv5.json"));
        File.Delete(Path.Combine(levels, "lv7.json"));
        var lv2 = Path.Combine(levels, "lv2.json");
        File.WriteAllText(lv2, File.ReadAllText(lv2).Replace("\"WishSpot/Wish/Icon\": { \"SpriteRenderer\": { \"sprite\": \"apple\" } }",
            "\"WishSpot/Wish/Icon\": { \"SpriteRenderer\": { \"sprite\": \"no_such_fruit\" } }", StringComparison.Ordinal));

        ContentPaths.Root = root;
        var output = new StringWriter();
        var stdout = Console.Out;
        int code;
        Console.SetOut(output);
        try
        {
            code = Grabline.LevelForge.Program.Main(["validate"]);
        }
        finally
        {
            // Restored even when Main throws, so later output and tests do not run against the
            // captured writer or the hostile copy.
            Console.SetOut(stdout);
            ContentPaths.Root = shippedRoot;
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(1, code);
        foreach (var (name, _, line) in Cases)
        {
            // Looks for the expected text anywhere within a line, so the Deep case can give just
            // the start of its long chain of names. On failure it shows up to five output lines
            // that mention the case.
            Assert.True(lines.Any(l => l.Contains(line, StringComparison.Ordinal)), $"{name}: no line with\n{line}\nin\n{string.Join("\n", lines.Where(l => l.Contains(name, StringComparison.Ordinal)).Take(5))}");
        }
        Assert.Contains("Level/lv5: Level/lv5.json: is a folder, not a template file", lines);
        Assert.Contains("Level/lv7: Level/lv7.json: is missing: every level from 1 to 400 needs its template (the game would say \"Level 7 could not be loaded\")", lines);
        // Only the two ends are pinned: the start fixes file, line and field, and the end fixes
        // the missing picture.
        Assert.Contains(lines, l => l.StartsWith("Level/lv2: Level/lv2.json line 17, $.overrides['WishSpot/Wish/Icon'].SpriteRenderer.sprite: ", StringComparison.Ordinal)
            && l.EndsWith("sprite names the picture \"no_such_fruit\", but there is no content/Sprites/no_such_fruit.png", StringComparison.Ordinal));
        // The rest of the content is as shipped: every problem is one of those put in.
        var others = lines[..^1].Where(l => !l.StartsWith("Common/Hostile", StringComparison.Ordinal)
            && !l.StartsWith("Level/lv2:", StringComparison.Ordinal) && !l.StartsWith("Level/lv5:", StringComparison.Ordinal) && !l.StartsWith("Level/lv7:", StringComparison.Ordinal));
        // The closing count was cut off with ^1 before filtering, as it is not a problem line. The
        // Common/Hostile prefix also covers whatever is reported for the 5,000 nested templates.
        Assert.Empty(others);
        Assert.EndsWith("problem(s)", lines[^1]);
    }
}
