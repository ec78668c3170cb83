/*
 * Writes faulty templates into a content folder of the test's own and checks what
 * TemplateValidator and Resources say about them. The table-driven cases go through WriteFixtures
 * first, which lays down the pictures, sounds and nested templates they name, and then expect
 * exactly one problem. A companion test shows that the good fixtures pass, so a reported problem
 * belongs to the case and not to its surroundings. The remaining tests cover nesting limits, a
 * folder in a file's place and how the running game copes with a missing picture. PNG and WAV
 * bytes are built by hand at the end of the class, so a single property can be wrong at a time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

/// <summary>
/// Content a careless author (or a hostile one) could write: each template is refused by the validator with
/// its file, line and field, and loading it never hangs, overflows the stack or lets a non-number in.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so templates and fixtures written by one case
    /// are not seen through this field by another.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Follows the number as it is spelled in the template, so 1e309, which no finite double can
    /// hold, must still be quoted as "1e309" in the message.
    /// </summary>
    private const string OutOfRange = "is out of range (a number in content is at most 100,000 either way)";

    public static TheoryData<string, string, string> Templates => new()
    {
        // what, the template, the one problem reported (file line N, path: message)
        { "a position of 1e308", """{ "name": "R", "transform": { "position": [1e308, 0] } }""", $"H/t.json line 1, $.transform.position[0]: 1e308 {OutOfRange}" },
        { "a position past every double", """{ "name": "R", "transform": { "position": [0, -1e309] } }""", $"H/t.json line 1, $.transform.position[1]: -1e309 {OutOfRange}" },
        { "a position just past the bound", """{ "name": "R", "transform": { "position": [100000.5, 0] } }""", $"H/t.json line 1, $.transform.position[0]: 100000.5 {OutOfRange}" },
        { "a scale of 1e309", """{ "name": "R", "transform": { "scale": [1, 1, 1e309] } }""", $"H/t.json line 1, $.transform.scale[2]: 1e309 {OutOfRange}" },
        { "a rotation of 1e308", """{ "name": "R", "transform": { "rotation": 1e308 } }""", $"H/t.json line 1, $.transform.rotation: 1e308 {OutOfRange}" },
        { "an override's position of 1e308", """{ "template": "H/leaf", "overrides": { "Kid": { "transform": { "position": [0, 1e308] } } } }""", $"H/t.json line 1, $.overrides.Kid.transform.position[1]: 1e308 {OutOfRange}" },
        { "a size (a vector field) of 1e308", """{ "name": "R", "components": [{ "TplAll": { "dir": [1e308, 1] } }] }""", $"H/t.json line 1, $.components[0].TplAll.dir[0]: 1e308 {OutOfRange}" },
        { "a float field of 1e309", """{ "name": "R", "components": [{ "TplAll": { "speed": 1e309 } }] }""", $"H/t.json line 1, $.components[0].TplAll.speed: 1e309 {OutOfRange}" },
        { "a double field of 1e308", """{ "name": "R", "components": [{ "TplAll": { "precise": 1e308 } }] }""", $"H/t.json line 1, $.components[0].TplAll.precise: 1e308 {OutOfRange}" },
        { "a colour of 1e308", """{ "name": "R", "components": [{ "TplAll": { "tint": [1, 1e308, 1, 1] } }] }""", $"H/t.json line 1, $.components[0].TplAll.tint[1]: 1e308 {OutOfRange}" },
        { "a float in a list of 1e308", """{ "name": "R", "components": [{ "TplAll": { "weights": [1, 2, -1e308] } }] }""", $"H/t.json line 1, $.components[0].TplAll.weights[2]: -1e308 {OutOfRange}" },
        {
            "a zero-length tween that loops forever",
            """{ "name": "R", "components": [{ "TweenAnimation": { "kind": "Move", "duration": 0, "loops": -1 } }] }""",
            "H/t.json line 1, $.components[0].TweenAnimation.duration: TweenAnimation on \".\": duration is 0 but loops is -1 (forever): a loop of no length never ends; give it a duration above 0 or a count of loops"
        },
        { "a missing picture", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "nowhere" } }] }""", "H/t.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"nowhere\", but there is no content/Sprites/nowhere.png" },
        { "a picture that is text", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "text" } }] }""", "H/t.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"text\", but content/Sprites/text.png is not a PNG picture" },
        { "a picture cut short", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "cut" } }] }""", "H/t.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"cut\", but content/Sprites/cut.png is cut short (a chunk runs past the end of the file)" },
        { "a picture with a damaged chunk", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "flipped" } }] }""", "H/t.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"flipped\", but content/Sprites/flipped.png is damaged (the IDAT chunk's checksum does not match)" },
        { "a picture with too few pixels", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "short" } }] }""", "H/t.json line 1, $.components[0].SpriteRenderer.sprite: SpriteRenderer on \".\": sprite names the picture \"short\", but content/Sprites/short.png is damaged (its pixels do not fill the picture)" },
        { "a missing sound", """{ "name": "R", "components": [{ "AudioSource": { "clip": "silence" } }] }""", "H/t.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"silence\", but there is no content/Audio/silence.wav or .ogg" },
        { "a sound that is text", """{ "name": "R", "components": [{ "AudioSource": { "clip": "words" } }] }""", "H/t.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"words\", but content/Audio/words.wav is not a WAV sound" },
        { "a sound without samples", """{ "name": "R", "components": [{ "AudioSource": { "clip": "empty" } }] }""", "H/t.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"empty\", but content/Audio/empty.wav has no samples" },
        { "a damaged Ogg sound", """{ "name": "R", "components": [{ "AudioSource": { "clip": "music" } }] }""", "H/t.json line 1, $.components[0].AudioSource.clip: AudioSource on \".\": clip names the sound \"music\", but content/Audio/music.ogg is damaged (a page's checksum does not match)" },
        {
            "templates nested 17 deep",
            """{ "name": "R", "children": [{ "template": "H/chain0" }] }""",
            "H/t.json line 1, $.children[0].template: templates nest more than 16 deep: H/t > H/chain0 > H/chain1 > H/chain2 > H/chain3 > H/chain4 > H/chain5 > H/chain6 > H/chain7 > H/chain8 > H/chain9 > H/chain10 > H/chain11 > H/chain12 > H/chain13 > H/chain14 > H/chain15 > H/chain16"
        },
        { "objects 68 deep across nested templates", """{ "name": "R", "children": [{ "template": "H/deep68" }, { "name": "Side" }] }""", "H/t.json line 1, $.children[0].template: cannot use template \"H/deep68\": H/deep68.json line 1, $: objects nest more than 64 deep (nested templates' objects included)" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_hostile_template_is_refused_with_its_file_line_and_field(string what, string json, string expected)
    {
        // The fixtures must be on disk before validation, because the template refers to them by
        // name.
        WriteFixtures();
        content.Write("H/t", json);

        var problems = TemplateValidator.Validate("H/t");

        // Exactly one problem is allowed: a fault that also sets off follow-up messages fails
        // here.
        var problem = Assert.Single(problems);
        // Comparing the end lets text stand before the file name, but nothing may follow the
        // expected message.
        Assert.True(expected == problem.ToString() || problem.ToString().EndsWith(expected, StringComparison.Ordinal), $"{what}:\n{problem}");
    }

    /// <summary>
    /// Stays on the allowed side of the limits that the cases above cross. Exactly 100000 either
    /// way passes, a zero duration passes with 3 loops because only endless loops are refused, H/ok
    /// down to H/chain16 is 16 nestings, and H/ok's root above H/deep59 makes 60 objects.
    /// </summary>
    [Fact]
    public void The_fixtures_themselves_are_valid_so_each_case_shows_one_fault()
    {
        WriteFixtures();
        content.Write("H/ok", """
            { "name": "R", "transform": { "position": [100000, -100000], "scale": [1e-5, 2, 1] }, "components": [
                { "SpriteRenderer": { "sprite": "good" } }, { "AudioSource": { "clip": "tone" } },
                { "TweenAnimation": { "kind": "Move", "duration": 0, "loops": 3 } } ],
              "children": [{ "template": "H/chain1" }, { "template": "H/deep59" }] }
            """);

        Assert.Empty(TemplateValidator.Validate("H/ok"));
    }

    [Fact]
    public void The_nesting_limit_holds_whatever_was_read_before()
    {
        WriteFixtures();
        content.Write("H/t", """{ "name": "R", "children": [{ "template": "H/chain0" }] }""");
        // Read first from further down, so the outer ones find the rest of the line in the cache.
        Resources.Load("H/chain1");
        // From H/chain0 to H/chain16 is 16 nestings, the most allowed, so both loads succeed and
        // fill the cache. H/t then adds the 17th, which must be counted although the rest is
        // already read.
        Resources.Load("H/chain0");

        var problem = Assert.Single(TemplateValidator.Validate("H/t"));

        // Range(0, 17) names chain0 to chain16, so the message must spell out the whole line,
        // cached templates included.
        Assert.Equal("H/t.json line 1, $.children[0].template: templates nest more than 16 deep: H/t > "
            + string.Join(" > ", Enumerable.Range(0, 17).Select(i => $"H/chain{i}")), problem.ToString());
    }

    [Fact]
    public void Five_thousand_nested_templates_are_refused_without_running_the_stack_out()
    {
        for (var i = 0; i < 5000; i++)
        {
            // Templates t0 to t4998 each nest the next one, and t4999 ends the line. The doubled
            // dollar sign makes only doubled braces insert a value, so single ones stay JSON.
            content.Write($"Long/t{i}", i == 4999 ? """{ "name": "End" }""" : $$"""{ "name": "T{{i}}", "children": [{ "template": "Long/t{{i + 1}}" }] }""");
        }

        // On a thread with a small stack, as a worker reading the scene's templates would have.
        ContentException? refused = null;
        // A stack overflow cannot be caught in .NET and would end the whole test run, so this
        // passes only if reading stops at the nesting limit long before the 256 KB stack is used
        // up. The exception is handed out through the local variable.
        var worker = new Thread(() =>
        {
            Runtime.Reset();
            refused = Assert.Throws<ContentException>(() => Resources.Load("Long/t0"));
        }, 256 * 1024);
        worker.Start();
        // Join must come before refused is read: it waits for the worker and makes its write
        // visible here.
        worker.Join();

        // Long/t0 to Long/t17 is 18 names and 17 nestings, one over the limit, so the remaining
        // thousands never appear in the message.
        Assert.StartsWith("Long/t0.json line 1, $.children[0].template: templates nest more than 16 deep: Long/t0 > Long/t1 > ", refused!.Message);
        Assert.EndsWith("> Long/t16 > Long/t17", refused.Message);
    }

    [Fact]
    public void A_folder_in_a_template_s_place_is_reported()
    {
        content.Write("Level/lv4", """{ "name": "Four" }""");
        // The folder carries the name a template file would have, extension included, so a listing
        // by name alone would take it for one.
        Directory.CreateDirectory(Path.Combine(content.Resources, "Level", "lv5.json"));

        var results = TemplateValidator.ValidateFolder("Level");

        Assert.Empty(results["Level/lv4"]);
        Assert.Equal("Level/lv5.json: is a folder, not a template file", Assert.Single(results["Level/lv5"]).ToString());
        // The validator explains the folder, while loading treats it as a template that does not
        // exist.
        Assert.Contains("no such template", Assert.Throws<ContentException>(() => Resources.Load("Level/lv5")).Message);
    }

    [Fact]
    public void A_missing_picture_is_a_warning_in_the_game_and_it_goes_on_with_a_placeholder()
    {
        WriteFixtures();
        var log = new MemoryLogSink();
        // The sink must be in place before Instantiate, or the warnings go elsewhere.
        Log.SetSinks(log);
        content.Write("H/plays", """{ "name": "R", "components": [{ "SpriteRenderer": { "sprite": "nowhere" } }, { "SpriteRenderer": { "sprite": "text" } }] }""");

        var obj = Resources.Instantiate("H/plays");

        Assert.NotNull(obj);
        // Only warnings are compared, so other log lines do not matter. The order is that of the
        // components, with one warning for each picture.
        Assert.Equal(
            new[]
            {
                "[warning] Picture \"nowhere\" not found (content/Sprites/nowhere.png); a placeholder is drawn.",
                "[warning] Picture \"text\": content/Sprites/text.png is not a PNG picture; a placeholder is drawn.",
            },
            log.Lines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>Pictures, sounds and templates the cases name: one good and one bad of each kind.</summary>
    private void WriteFixtures()
    {
        // CreateDirectory also returns a folder that already exists, so it does not matter whether
        // it was there before.
        var sprites = Directory.CreateDirectory(Path.Combine(content.Root, "Sprites")).FullName;
        var audio = Directory.CreateDirectory(Path.Combine(content.Root, "Audio")).FullName;
        var good = Png(4, 3);
        File.WriteAllBytes(Path.Combine(sprites, "good.png"), good);
        File.WriteAllText(Path.Combine(sprites, "text.png"), "this is not a picture");
        // The closing IEND chunk takes 12 bytes (length, type and checksum, 4 each). Cutting 20
        // therefore also removes the IDAT checksum and its last 4 data bytes, so IDAT announces
        // more than the file holds.
        File.WriteAllBytes(Path.Combine(sprites, "cut.png"), good[..(good.Length - 20)]);
        var flipped = (byte[])good.Clone();
        flipped[Array.IndexOf(flipped, (byte)'I', 33) + 6] ^= 0xFF; // a byte of the IDAT chunk's data
        File.WriteAllBytes(Path.Combine(sprites, "flipped.png"), flipped);
        // The header promises 3 rows but the data holds 2, which is 34 bytes instead of 51. The
        // checksums are right, so only the pixel count is at fault.
        File.WriteAllBytes(Path.Combine(sprites, "short.png"), Png(4, 3, rows: 2));
        File.WriteAllBytes(Path.Combine(audio, "tone.wav"), Wav(800));
        // A complete header with a data length of 0, so the missing samples are the only fault.
        File.WriteAllBytes(Path.Combine(audio, "empty.wav"), Wav(0));
        File.WriteAllText(Path.Combine(audio, "words.wav"), "this is not a sound");
        var ogg = File.ReadAllBytes(Path.Combine(ShippedContent(), "Audio", "music_home_1.ogg"));
        // XOR with 0xFF changes all eight bits, so the byte surely differs and the checksum of the
        // page around it fails.
        ogg[ogg.Length / 2] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(audio, "music.ogg"), ogg);

        // The override case addresses the child by its name, Kid, so renaming it here would change
        // the problem reported there.
        content.Write("H/leaf", """{ "name": "Leaf", "children": [{ "name": "Kid" }] }""");
        // chain0 nests chain1 ... chain15 nests chain16: with the template naming chain0, 17 deep.
        for (var i = 0; i <= 16; i++)
        {
            content.Write($"H/chain{i}", i == 16 ? """{ "name": "Last" }""" : $$"""{ "name": "C{{i}}", "children": [{ "template": "H/chain{{i + 1}}" }] }""");
        }
        // deepN is N objects deep, its last object an instance of the one before.
        content.Write("H/deep30", Nest(30, null));
        // The last of the 30 objects is H/deep30's own root, so the depth is 29 + 30 = 59.
        // H/deep68 is likewise 9 + 59 = 68, over the limit of 64, though neither file written here
        // looks that deep by itself.
        content.Write("H/deep59", Nest(30, "H/deep30"));
        content.Write("H/deep68", Nest(10, "H/deep59"));
    }

    /// <summary>A chain of <paramref name="count"/> objects, the last holding an instance of <paramref name="inner"/>.</summary>
    private static string Nest(int count, string? inner)
    {
        var json = inner == null ? """{ "name": "O" }""" : $$"""{ "template": "{{inner}}" }""";
        // Wraps from the inside out, count - 1 times, because the innermost object counts as one.
        // Nest(3, null) wraps at i = 1 and i = 2 and gives three objects; a count of 1 or less
        // still gives one.
        for (var i = 1; i < count; i++)
        {
            json = $$"""{ "name": "O", "children": [{{json}}] }""";
        }
        return json;
    }

    private static string ShippedContent()
    {
        // Climbs from the test's build folder until a parent holds content/Audio. Parent is null
        // above the root of the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Audio")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("the shipped content folder");
    }

    /// <summary>A PNG of grey pixels whose compressed data holds <paramref name="rows"/> of its rows (all of them by default).</summary>
    private static byte[] Png(int width, int height, int? rows = null)
    {
        var raw = new MemoryStream();
        // The compressor writes its last block and checksum only when disposed, so this block must
        // end before raw is read below.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < (rows ?? height); y++)
            {
                // A PNG row starts with a filter byte, 0 for none, followed by 4 bytes per pixel.
                // A row 4 pixels wide takes 17 bytes, and three rows take 51.
                z.WriteByte(0);
                z.Write(Enumerable.Repeat((byte)0x80, width * 4).ToArray());
            }
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA, matching the 4 bytes per pixel
        // above. The last three bytes stay 0: standard compression, standard filtering, no
        // interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: data length, four-letter type, data, checksum. The length counts the
    /// data alone, while the checksum covers type and data but not the length, hence head[4..].
    /// Both numbers are big-endian, as PNG requires.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. data]));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit, starting from all ones
    /// and inverted at the end. For the empty IEND chunk it runs over the four type letters and
    /// gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> samples.</summary>
    private static byte[] Wav(int samples)
    {
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        b.Write("RIFF"u8);
        // The RIFF size counts everything after its own first 8 bytes: 36 bytes of header and 2
        // per sample. Wav(800) writes 1636 here and makes a file of 1644 bytes.
        b.Write(36 + samples * 2);
        b.Write("WAVE"u8);
        b.Write("fmt "u8);
        b.Write(16);
        // The casts set the field width: these fields take 2 bytes, and a plain int would write 4
        // and shift everything after it. BinaryWriter is little-endian, as WAV needs.
        b.Write((short)1);
        b.Write((short)1);
        b.Write(22050);
        // Bytes per second: 22050 samples of 2 bytes each. It must change together with the rate
        // above and the sample size below.
        b.Write(44100);
        b.Write((short)2);
        b.Write((short)16);
        b.Write("data"u8);
        b.Write(samples * 2);
        b.Write(new byte[samples * 2]);
        return w.ToArray();
    }
}
