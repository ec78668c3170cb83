using System.Runtime.InteropServices;
using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// Raylib's own messages go through the game's log, so they reach the log file with a level like every
/// other line instead of standard output alone: warnings and errors always, its loading lines (info) at
/// debug level and only with --verbose. Installed before anything loads a picture.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int MessageBytes = 1024;

    /// <summary>The least level of Raylib's messages the log takes.</summary>
    public static TraceLogLevel Level { get; private set; } = TraceLogLevel.Warning;

    private static bool installed;

    public static void Install(bool verbose = false)
    {
        if (verbose)
        {
            Level = TraceLogLevel.Info;
        }
        Raylib.SetTraceLogLevel(Level);
        if (!installed)
        {
            installed = true;
            Raylib.SetTraceLogCallback(&Write);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[MessageBytes];
            var length = Format(buffer, format, args);
            var text = length < 0
                ? new string(format)
                : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(length, MessageBytes - 1));
            var line = "Raylib: " + text.TrimEnd();
            WatchWindowOpening(text.TrimEnd());
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(line);
            }
            else if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Warning(line);
            }
            else
            {
                Log.Debug(line);
            }
        }
        catch (Exception)
        {
            // An exception must not unwind into native code; a lost log line is the lesser harm.
        }
    }

    /// <summary>Set while <c>InitWindow</c> runs: a failure of the windowing platform then ends the program.</summary>
    public static volatile bool OpeningWindow;

    private static string? lastPlatformError;

    /// <summary>
    /// Raylib goes on into GL after its windowing platform fails to start (the display stopped answering
    /// after the display check, or no window could be made), and that crashes the process. Its message
    /// comes first: the program says so in one line and ends with exit code 1 before Raylib gets further.
    /// </summary>
    private static void WatchWindowOpening(string text)
    {
        if (!OpeningWindow)
        {
            return;
        }
        const string errorPrefix = "GLFW: Error: ";
        if (text.StartsWith(errorPrefix, StringComparison.Ordinal))
        {
            var description = text.IndexOf("Description: ", StringComparison.Ordinal);
            lastPlatformError = description >= 0 ? text[(description + "Description: ".Length)..] : text[errorPrefix.Length..];
            return;
        }
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            var reason = lastPlatformError ?? text["GLFW: ".Length..];
            Console.Error.WriteLine($"Grabline: no window can be opened: {reason} (try --headless)");
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }

    /// <summary>Raylib hands over a printf format and its argument list; the C library formats them.</summary>
    private static int Format(byte* buffer, sbyte* format, sbyte* args) =>
        OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, MessageBytes, format, args)
            : OperatingSystem.IsMacOS()
                ? MacFormat(buffer, MessageBytes, format, args)
                : UnixFormat(buffer, MessageBytes, format, args);

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem.dylib", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
