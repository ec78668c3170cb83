using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Grabline.Engine;

/// <summary>
/// What stands where the game keeps one of its files. A pipe, a device or a socket in a file's place
/// (made by another program or by mistake) would block the game on opening it, or hand it bytes without
/// end; such a path is treated like a damaged file: moved aside, and a fresh file started.
/// </summary>
public static class DataFile
{
    // The runtime's own portable stat (the one File.Exists uses): its mode is the second 32-bit field,
    // with the file type in the bits of 0xF000 and 0x8000 for a regular file, on every Unix it runs on.
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int DirectoryType = 0x4000;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat(byte[] path, [Out] byte[] status);

    private static bool statMissing;

    /// <summary>
    /// Null when nothing is at <paramref name="path"/> or it is a regular file (or a link to one); else why
    /// it cannot be used as the game's file.
    /// </summary>
    public static string? WhyNotAFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder stands in its place";
        }
        if (!File.Exists(path) || OperatingSystem.IsWindows() || statMissing)
        {
            return null;
        }
        try
        {
            var status = new byte[256];
            var name = Encoding.UTF8.GetBytes(path + "\0");
            if (Stat(name, status) != 0)
            {
                return null;
            }
            var type = BinaryPrimitives.ReadInt32LittleEndian(status.AsSpan(4)) & TypeMask;
            return type is RegularFile or DirectoryType ? null : "it is not a regular file (a pipe, a device or a socket)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without that entry point: no worse than before, the file is opened as it is.
            statMissing = true;
            return null;
        }
    }
}
