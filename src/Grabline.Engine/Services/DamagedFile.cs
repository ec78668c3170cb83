using System.Globalization;

namespace Grabline.Engine;

/// <summary>Moves a file the game cannot use out of the way, so a fresh one can start; nothing is ever deleted.</summary>
public static class DamagedFile
{
    /// <summary>
    /// Renames <paramref name="path"/> (a file, or a folder standing where a file should be) and the
    /// given side files beside it with a ".damaged-{UTC time}" suffix; returns the new path. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, params string[] sideSuffixes)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }
        foreach (var side in sideSuffixes)
        {
            if (File.Exists(path + side))
            {
                File.Move(path + side, target + side);
            }
        }
        return target;
    }

    /// <summary>
    /// Moves <paramref name="path"/> aside as <see cref="MoveAside"/> does and says so in a warning that
    /// starts with <paramref name="subject"/> and gives <paramref name="why"/>; where it cannot be moved,
    /// the warning says that instead.
    /// </summary>
    public static void MoveAsideWithWarning(string path, string subject, string why)
    {
        try
        {
            var movedTo = MoveAside(path);
            Log.Warning($"{subject} could not be used ({why}); it was moved to {Path.GetFileName(movedTo)} and a fresh one was started");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{subject} could not be used ({why}) nor moved aside ({e.Message.TrimEnd('.')})");
        }
    }
}
