namespace Grabline.Engine;

/// <summary>
/// Hands work from other threads (HTTP replies, service notifications) to the main thread: posted
/// actions run at the start of the next frame, in the order they were posted. Work posted for an
/// earlier run (before <see cref="Runtime.Reset"/>) is dropped, so a late reply never reaches a new game.
/// </summary>
public static class MainThreadQueue
{
    private static readonly object gate = new();
    private static readonly Queue<Action> pending = new();
    private static readonly ManualResetEventSlim waiting = new(false);
    private static int generation;

    static MainThreadQueue() => Runtime.OnReset(Clear);

    /// <summary>The current run; capture it when work starts and post with it when the work ends.</summary>
    public static int Generation => Volatile.Read(ref generation);

    public static int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public static void Post(Action action) => Post(Generation, action);

    /// <summary>Queues <paramref name="action"/> unless the run it was started in has been reset.</summary>
    public static void Post(int startedInGeneration, Action action)
    {
        lock (gate)
        {
            if (startedInGeneration != generation)
            {
                return;
            }
            pending.Enqueue(action);
            waiting.Set();
        }
    }

    /// <summary>
    /// Blocks until something is posted or <paramref name="timeout"/> passes (tools and tests waiting on
    /// another thread's reply). True when work is waiting.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        waiting.Wait(timeout);
        return Count > 0;
    }

    /// <summary>
    /// Runs what had been posted when the call began; work posted meanwhile waits for the next frame.
    /// An action's error is logged and the rest still run.
    /// </summary>
    public static void Drain()
    {
        Action[] batch;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }
            batch = pending.ToArray();
            pending.Clear();
            waiting.Reset();
        }
        foreach (var next in batch)
        {
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }

    private static void Clear()
    {
        lock (gate)
        {
            pending.Clear();
            waiting.Reset();
            generation++;
        }
    }
}
