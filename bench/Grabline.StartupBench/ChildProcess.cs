/*
 * Launches a program through libc's posix_spawnp, reads its standard output line by line while it
 * runs, and reaps it with wait4 to learn its exit status and peak memory. Run builds the native
 * argument and environment arrays with Strings, points the child's output at a pipe and its errors
 * at a file, and gives the arrays back through Free in its finally block. The order is fixed:
 * spawn, close the parent's write end, read to the end of the output, then wait.
 */
using System.Runtime.InteropServices;

namespace Grabline.StartupBench;

/// <summary>
/// Starts a program and waits for it with wait4, which hands back the kernel's count of the child's
/// own peak resident memory (the Process class reaps children itself and loses that number).
/// </summary>
internal static unsafe class ChildProcess
{
    private const int OpenWriteOnly = 1;
    /// <summary>
    /// Linux values of the create and truncate open flags; other systems number them differently.
    /// </summary>
    private const int CreateTruncate = 0x40 | 0x200;

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawnp(out int pid, string file, void* fileActions, void* attributes, IntPtr* argv, IntPtr* envp);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_init(void* actions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addopen(void* actions, int fd, string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_adddup2(void* actions, int fd, int newFd);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addclose(void* actions, int fd);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_destroy(void* actions);

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe(int* fds);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int wait4(int pid, out int status, int options, Rusage* usage);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
        public long MaxResidentKb;
        /// <summary>
        /// Room for the counters after the peak, which nobody reads here. wait4 fills the whole
        /// native struct, so a shorter buffer would let it write past the end of usage on the
        /// stack.
        /// </summary>
        public fixed long Rest[14];
    }

    /// <summary>
    /// Runs to the end, its errors written to <paramref name="errorFile"/>; returns the exit code, the time from the start until it wrote a
    /// line containing <paramref name="marker"/> (null if it never did), the whole run's time, and the
    /// peak resident memory in KiB.
    /// </summary>
    public static (int ExitCode, TimeSpan? UntilMarker, TimeSpan Whole, long PeakKb) Run(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> extraEnvironment, string marker, string errorFile = "/dev/null")
    {
        // By convention a program's argument 0 is its own name, so the real arguments follow it.
        var argv = new List<string> { program };
        argv.AddRange(args);
        var env = new Dictionary<string, string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            env[(string)e.Key] = (string?)e.Value ?? "";
        }
        foreach (var (k, v) in extraEnvironment)
        {
            // Written after the inherited variables, so an extra value replaces one of the same
            // name.
            env[k] = v;
        }
        var argvPtrs = Strings(argv);
        var envPtrs = Strings(env.Select(kv => kv.Key + "=" + kv.Value).ToList());
        // Storage for libc's opaque file-actions object; it must be at least as large as libc's
        // own type.
        var actions = stackalloc byte[256];
        var fds = stackalloc int[2];
        if (pipe(fds) != 0)
        {
            throw new InvalidOperationException($"pipe failed: {Marshal.GetLastPInvokeError()}");
        }
        try
        {
            posix_spawn_file_actions_init(actions);
            // The child carries these actions out in the order they are added: the write end
            // becomes descriptor 1 before the two pipe descriptors are closed.
            posix_spawn_file_actions_adddup2(actions, fds[1], 1);
            posix_spawn_file_actions_addclose(actions, fds[0]);
            posix_spawn_file_actions_addclose(actions, fds[1]);
            // 420 is octal 644: the owner may write the file, others only read it.
            posix_spawn_file_actions_addopen(actions, 2, errorFile, OpenWriteOnly | CreateTruncate, 420);
            fixed (IntPtr* a = argvPtrs)
            fixed (IntPtr* e = envPtrs)
            {
                // Started before the spawn, so creating the process counts in both times.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var rc = posix_spawnp(out var pid, program, actions, null, a, e);
                // While the parent holds a write end, the read loop below can't reach the end of
                // the output.
                close(fds[1]);
                // posix_spawnp returns the error number itself, hence no look at the last P/Invoke
                // error.
                if (rc != 0)
                {
                    close(fds[0]);
                    throw new InvalidOperationException($"could not start {program}: error {rc}");
                }
                TimeSpan? untilMarker = null;
                using (var output = new StreamReader(new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fds[0], ownsHandle: true), FileAccess.Read, 1)))
                {
                    // Reading goes on after the marker, because a child that fills the pipe would
                    // block and never exit.
                    while (output.ReadLine() is { } line)
                    {
                        if (untilMarker == null && line.Contains(marker, StringComparison.Ordinal))
                        {
                            untilMarker = clock.Elapsed;
                        }
                    }
                }
                Rusage usage;
                if (wait4(pid, out var status, 0, &usage) != pid)
                {
                    throw new InvalidOperationException($"wait4 failed: {Marshal.GetLastPInvokeError()}");
                }
                var whole = clock.Elapsed;
                // The low seven bits hold the signal that ended the child, the next byte its exit
                // code. Status 0x0200 gives 2; status 9 (killed by signal 9) gives 128 + 9 = 137.
                var exit = (status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f);
                return (exit, untilMarker, whole, usage.MaxResidentKb);
            }
        }
        finally
        {
            posix_spawn_file_actions_destroy(actions);
            Free(argvPtrs);
            Free(envPtrs);
        }
    }

    private static IntPtr[] Strings(List<string> values)
    {
        // The extra slot stays zero: it is the null pointer that ends argv and envp.
        var ptrs = new IntPtr[values.Count + 1];
        for (var i = 0; i < values.Count; i++)
        {
            ptrs[i] = Marshal.StringToCoTaskMemUTF8(values[i]);
        }
        return ptrs;
    }

    private static void Free(IntPtr[] ptrs)
    {
        foreach (var p in ptrs)
        {
            if (p != IntPtr.Zero)
            {
                Marshal.FreeCoTaskMem(p);
            }
        }
    }
}
