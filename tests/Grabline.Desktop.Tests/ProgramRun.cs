/*
 * Launches the built program as a child process for the tests and collects what it prints while it
 * runs. Creating an instance starts the child at once; event handlers then append its output lines
 * to lists as they arrive on other threads, and the properties hand out copies taken under the
 * same lock. A test either calls Run for the exit code and complete output, or keeps the instance,
 * polls WaitForStdout for a log line and disposes it, which kills a child still running.
 */
using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>Runs the built program (Grabline.dll beside the tests) as a child process.</summary>
internal sealed class ProgramRun : IDisposable
{
    private readonly Process process;
    private readonly List<string> stdout = new();
    private readonly List<string> rawStdout = new();
    private readonly List<string> stderr = new();
    /// <summary>
    /// Guards the three line lists, which the output handlers fill from other threads while a test
    /// reads them.
    /// </summary>
    private readonly object gate = new();

    private ProgramRun(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // These go on top of the environment inherited from the test process; a name already there
        // is replaced.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Grabline.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // The raw line goes in first, so a line a test has seen in Stdout is already in
            // RawStdout.
            Add(rawStdout, e.Data);
            Add(stdout, e.Data == null ? null : WithoutTime(e.Data));
        };
        process.ErrorDataReceived += (_, e) => Add(stderr, e.Data);
        process.Start();
        // Reading can begin only after the start, and both pipes are read at once so that the
        // child cannot block on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Standard output as written, each log line with its time.</summary>
    public string[] RawStdout
    {
        get
        {
            lock (gate)
            {
                return rawStdout.ToArray();
            }
        }
    }

    /// <summary>The UTC time a log line starts with, "2027-01-02T18:16:08.123Z ".</summary>
    public static readonly System.Text.RegularExpressions.Regex TimePrefix =
        new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A log line without its time, as the tests compare them.</summary>
    public static string WithoutTime(string line) => TimePrefix.Replace(line, "", 1);

    /// <summary>Standard output with each log line's time taken off.</summary>
    public string[] Stdout
    {
        get
        {
            lock (gate)
            {
                return stdout.ToArray();
            }
        }
    }

    public string[] Stderr
    {
        get
        {
            lock (gate)
            {
                return stderr.ToArray();
            }
        }
    }

    public static ProgramRun Start(params string[] args) => new(args);

    /// <summary>Starts the program with extra environment variables (a display, software GL).</summary>
    public static ProgramRun StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) => new(args, environment);

    public bool HasExited => process.HasExited;

    /// <summary>Runs to the end (at most a minute) and returns the exit code.</summary>
    public static (int ExitCode, string[] Stdout, string[] Stderr) Run(params string[] args)
    {
        using var run = new ProgramRun(args);
        var code = run.WaitForExit();
        return (code, run.Stdout, run.Stderr);
    }

    public int WaitForExit(int timeoutMs = 60_000)
    {
        // Past the limit the child and its descendants are killed before the throw, so a hung
        // program does not outlive the test.
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit");
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    public bool WaitForStdout(string fragment, int timeoutMs = 60_000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (Stdout.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
            {
                return true;
            }
            // The last lines may land after the search above, so on exit the readers are drained
            // and the list is searched once more before the answer can be false.
            if (process.HasExited)
            {
                process.WaitForExit();
                return Stdout.Any(l => l.Contains(fragment, StringComparison.Ordinal));
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        // Null is the event's end-of-stream mark, not an output line; empty lines are kept.
        if (line != null)
        {
            lock (gate)
            {
                lines.Add(line);
            }
        }
    }

    /// <summary>
    /// Takes the host named by DOTNET_HOST_PATH if that file exists, then this process if it is
    /// itself dotnet, and otherwise leaves the bare name to be found on the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
