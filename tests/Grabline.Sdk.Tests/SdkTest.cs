using Grabline.Engine;

namespace Grabline.Sdk.Tests;

/// <summary>A fresh engine, a data folder of its own and a captured log for each test.</summary>
public abstract class SdkTest : IDisposable
{
    protected SdkTest()
    {
        Scene = Runtime.Reset();
        Host = new HeadlessHost(Scene);
        DataDir = Path.Combine(Path.GetTempPath(), "grabline-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        Log.SetSinks(LogLines);
    }

    protected Scene Scene { get; }
    protected HeadlessHost Host { get; }
    protected string DataDir { get; }
    protected MemoryLogSink LogLines { get; } = new();

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting (not sleeping) for replies that
    /// other threads hand to the main thread.
    /// </summary>
    protected void RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var end = TimeSpan.FromSeconds(timeoutSeconds);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host.Step();
        while (!condition())
        {
            var left = end - clock.Elapsed;
            Assert.True(left > TimeSpan.Zero, "timed out waiting for the condition");
            MainThreadQueue.WaitForWork(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            Host.Step();
        }
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
