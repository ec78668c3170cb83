namespace Grabline.Engine;

/// <summary>
/// A sound by name under content/Audio ("button" finds button.wav or button.ogg), with its length read
/// from the file so the game knows how long it plays even with no sound card.
/// </summary>
public sealed class AudioClip : INamedAsset
{
    private static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);

    static AudioClip() => Runtime.OnReset(() =>
    {
        lock (cache)
        {
            cache.Clear();
        }
    });

    private AudioClip(string name, string? filePath, float length)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The file, or null when no file of that name exists (the clip is then silent).</summary>
    public string? FilePath { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>A clip made in code (tests, tools).</summary>
    public static AudioClip Create(string name, float length) => new(name, null, length);

    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (cache)
        {
            if (cache.TryGetValue(name, out var found))
            {
                return found;
            }
            string? path = null;
            if (ResourcePathIsSafe(name))
            {
                foreach (var ext in new[] { ".wav", ".ogg" })
                {
                    var candidate = Path.Combine(ContentPaths.Audio, name + ext);
                    if (File.Exists(candidate))
                    {
                        path = candidate;
                        break;
                    }
                }
            }
            var clip = new AudioClip(name, path, path == null ? 0f : AudioFileInfo.LengthOf(path));
            if (path == null)
            {
                Log.Warning($"Sound \"{name}\" not found; it plays silently.");
            }
            cache[name] = clip;
            return clip;
        }
    }

    public static implicit operator AudioClip?(string? name) => Get(name);

    private static bool ResourcePathIsSafe(string name) =>
        !name.Contains("..", StringComparison.Ordinal) && !name.Contains('\\') && !name.Contains(':') && !Path.IsPathRooted(name);

    public override string ToString() => $"AudioClip({Name})";
}
