using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// The pointer input of a run, frame by frame: the frame's time step and what the window reported (position,
/// button, touch count). Playing it back into the same scene gives the same run. The file is plain text:
/// a header line, then "dt down x y touches" per frame, and the wheel's notches after them when it turned, numbers in the invariant culture.
/// "down" is 1 or 0, or 2 for a frame the button went down and up again before it (a quick click).
/// </summary>
public sealed class PointerRecording
{
    public const string Header = "grabline-pointer 1";

    public readonly record struct Frame(float Dt, bool Down, Vector2 Position, int Touches, float Scroll = 0, bool Tapped = false);

    private readonly List<Frame> frames = new();

    public IReadOnlyList<Frame> Frames => frames;

    public void Add(float dt, PointerInput input) =>
        frames.Add(new Frame(dt, input.RawDown, input.RawPosition, input.RawTouchCount, input.RawScroll, input.RawTapped));

    /// <summary>Sets the scene's pointer as recorded for <paramref name="index"/>; returns the frame's time step.</summary>
    public float Apply(int index, PointerInput input)
    {
        var f = frames[index];
        if (f.Tapped)
        {
            input.Set(f.Position, true, f.Touches);
        }
        input.Set(f.Position, f.Down, f.Touches);
        if (f.Scroll != 0)
        {
            input.AddScroll(f.Scroll);
        }
        return f.Dt;
    }

    public static PointerRecording Load(string path)
    {
        var recording = new PointerRecording();
        using var reader = new StreamReader(path);
        var header = reader.ReadLine();
        if (header != Header)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a pointer recording (first line is not \"{Header}\")");
        }
        var lineNumber = 1;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }
            var p = line.Split(' ');
            var scroll = 0f;
            if (p.Length != 5 && !(p.Length == 6 && float.TryParse(p[5], NumberStyles.Float, CultureInfo.InvariantCulture, out scroll) && float.IsFinite(scroll)))
            {
                throw new InvalidDataException($"{Path.GetFileName(path)} line {lineNumber}: expected \"dt down x y touches [wheel]\"");
            }
            if (!float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt < 0
                || (p[1] != "0" && p[1] != "1" && p[1] != "2")
                || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)
                || !int.TryParse(p[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var touches) || touches < -1)
            {
                throw new InvalidDataException($"{Path.GetFileName(path)} line {lineNumber}: expected \"dt down x y touches [wheel]\"");
            }
            recording.frames.Add(new Frame(dt, p[1] == "1", new Vector2(x, y), touches, scroll, p[1] == "2"));
        }
        return recording;
    }

    /// <summary>
    /// Appends frames to a file as the run goes, so a crash keeps what came before it. A frame that cannot be
    /// written (a full disk) ends the recording with one warning; the run goes on.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly StreamWriter writer;
        private bool failed;

        public Writer(string path)
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            writer = new StreamWriter(full, append: false) { NewLine = "\n" };
            writer.WriteLine(Header);
        }

        public void Write(float dt, PointerInput input)
        {
            if (failed)
            {
                return;
            }
            var pos = input.RawPosition;
            var line = string.Create(CultureInfo.InvariantCulture, $"{dt:R} {(input.RawDown ? 1 : input.RawTapped ? 2 : 0)} {pos.X:R} {pos.Y:R} {input.RawTouchCount}");
            try
            {
                writer.WriteLine(input.RawScroll == 0 ? line : line + string.Create(CultureInfo.InvariantCulture, $" {input.RawScroll:R}"));
            }
            catch (IOException e)
            {
                failed = true;
                Log.Warning($"The recording cannot be written ({e.Message.TrimEnd('.')}); it ends here and the run goes on.");
            }
        }

        public void Dispose()
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException e) when (!failed)
            {
                Log.Warning($"The recording's last frames cannot be written ({e.Message.TrimEnd('.')}).");
            }
            catch (IOException)
            {
            }
        }
    }
}
