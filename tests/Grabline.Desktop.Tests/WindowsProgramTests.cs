using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// On Windows, Grabline.exe is a GUI program: double-clicked, it opens its window and no console beside it.
/// The project says so for every Windows build; the header of a Windows folder published from this
/// build says so too.
/// </summary>
public sealed class WindowsProgramTests
{
    [Theory]
    [InlineData("win-x64", "WinExe")]
    [InlineData("win-arm64", "WinExe")]
    [InlineData("linux-x64", "Exe")]
    [InlineData("osx-arm64", "Exe")]
    public async Task TheProgramIsAGuiProgramOnWindowsOnly(string rid, string outputType)
    {
        var project = Path.Combine(Repo(), "src", "Grabline.Desktop", "Grabline.Desktop.csproj");
        var start = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "msbuild", project, "-getProperty:OutputType", "-p:RuntimeIdentifier=" + rid, "-nologo" })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var errors = p.StandardError.ReadToEndAsync(timeout.Token);
        var output = await p.StandardOutput.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, await errors);
        Assert.Equal(outputType, output.Trim());
    }

    [WindowsBuildFact]
    public void ThePublishedWindowsProgramsHeaderSaysGui()
    {
        Assert.Equal(PortableExecutable.GuiSubsystem, PortableExecutable.Subsystem(WindowsBuildFactAttribute.Program()!));
    }

    internal static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Grabline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the tests are not inside the repository");
    }
}

/// <summary>The Windows subsystem field of a PE file's optional header.</summary>
internal static class PortableExecutable
{
    public const ushort GuiSubsystem = 2;
    public const ushort ConsoleSubsystem = 3;

    public static ushort Subsystem(string file)
    {
        using var reader = new BinaryReader(File.OpenRead(file));
        if (reader.ReadUInt16() != 0x5A4D)
        {
            throw new InvalidDataException(file + " is not a Windows program (no MZ)");
        }
        reader.BaseStream.Position = 0x3C;
        var pe = reader.ReadInt32();
        reader.BaseStream.Position = pe;
        if (reader.ReadUInt32() != 0x00004550)
        {
            throw new InvalidDataException(file + " has no PE header");
        }
        // The COFF header is 20 bytes; the subsystem is at 68 in the optional header, PE32 or PE32+ alike.
        reader.BaseStream.Position = pe + 4 + 20 + 68;
        return reader.ReadUInt16();
    }
}

/// <summary>
/// Runs where a Windows folder was published from this build (GRABLINE_DIST or dist/win-x64, newer than
/// the program the tests were built with: `bash tools/publish.sh win-x64`); skipped otherwise.
/// </summary>
public sealed class WindowsBuildFactAttribute : FactAttribute
{
    public WindowsBuildFactAttribute()
    {
        var program = Program();
        if (program == null)
        {
            Skip = "no Windows folder published (bash tools/publish.sh win-x64 makes dist/win-x64)";
        }
        else if (File.GetLastWriteTimeUtc(program) < File.GetLastWriteTimeUtc(Path.Combine(AppContext.BaseDirectory, "Grabline.dll")))
        {
            Skip = "the Windows folder was published from an older build (bash tools/publish.sh win-x64 again)";
        }
    }

    public static string? Program()
    {
        var dist = Environment.GetEnvironmentVariable("GRABLINE_DIST");
        var folder = Path.Combine(string.IsNullOrEmpty(dist) ? Path.Combine(WindowsProgramTests.Repo(), "dist") : dist, "win-x64");
        var exe = Path.Combine(folder, "Grabline.exe");
        return File.Exists(exe) ? exe : null;
    }
}
