using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>What proving one level showed: its two proofs, what it asks of a player, and its layout.</summary>
public sealed record LevelReport
{
    public int Level { get; init; }
    public bool Won { get; init; }
    public string WinDetail { get; init; } = "";
    /// <summary>Null for a level without traps.</summary>
    public bool? Lost { get; init; }
    public string LossDetail { get; init; } = "";
    public double Seconds { get; init; }
    /// <summary>The most bends the arm had on the winning run (corners it wrapped round).</summary>
    public int Bends { get; init; }
    /// <summary>How close the hand's edge came to a trap on the winning run, in world units; null without traps.</summary>
    public float? Clearance { get; init; }
    /// <summary>The span of setting-off times that still win, in seconds; null when nothing in the level moves.</summary>
    public float? Window { get; init; }
    /// <summary>Traps the hand passes within one unit of on the winning run.</summary>
    public int NearTraps { get; init; }
    /// <summary>Points of the hint line where the way turns by 30 degrees or more: a choice of where to go next.</summary>
    public int Choices { get; init; }
    /// <summary>Points of the hint line where the player waits for a moving part (the start included).</summary>
    public int Waits { get; init; }
    public List<LayoutItem> Layout { get; init; } = [];
    /// <summary>What a player who does not think got out of the level (null when it was not tried: the level did not win).</summary>
    public NaiveReport? Naive { get; init; }

    public bool Proven => Won && Lost != false;

    public string Reason => !Won ? "does not win: " + WinDetail : Lost == false ? "does not lose: " + LossDetail : "";

    /// <summary>
    /// One figure for how hard the level is: 1, plus one per bend, plus up to 2 as the winning path
    /// passes a trap closer than one unit, plus 2 / the timing window (a 1 s window adds 2).
    /// </summary>
    public float Difficulty => 1f + Bends
        + (Clearance is { } c ? 2f * Math.Clamp(1f - c, 0f, 1f) : 0f)
        + (Window is { } w ? 2f / Math.Max(w, 0.1f) : 0f);

    /// <summary>The ways a player who does not think tries here that do not win (the straight one and the one-corner ones).</summary>
    public int LosingWays => Naive is { } n ? n.CornerWays - n.CornerWins + (n.FallsStraight ? 0 : 1) : 0;

    /// <summary>
    /// How many decisions the level asks for, rather than corners only: 1, plus one per bend, plus a half per
    /// turn of the hint line (a choice of where to go), plus one per wait and 2 / the timing window (when to
    /// go), plus a half per trap passed within one unit (up to four), plus a quarter per naive way that looks
    /// like it would do and does not (up to eight); less one when a one-corner way wins. A level won straight
    /// asks nothing: 1.
    /// </summary>
    public float Decisions => Naive is { FallsStraight: true } ? 1f : Math.Max(1f, 1f + Bends + 0.5f * Choices + Waits
        + (Window is { } w ? 2f / Math.Max(w, 0.1f) : 0f)
        + 0.5f * Math.Min(NearTraps, 4) + 0.25f * Math.Min(LosingWays, 8)
        - (Naive is { CornerWins: > 0 } ? 1f : 0f));
}

/// <summary>A collider of a level: its kind ("wrap", "trap", "trap2", "target", "solid", "trigger") and world box.</summary>
public sealed record LayoutItem(string Kind, float X, float Y, float Width, float Height);

/// <summary>
/// Proves levels: each one won along its hint line and lost on a trap, in the shipped scene, measuring
/// on the way what the level asks of a player. Many levels are shared out over worker processes (the
/// engine's state is global, so one process plays one level at a time).
/// </summary>
public static class Prover
{
    /// <summary>Longest a worker may take over one level before it counts as stuck.</summary>
    public static readonly TimeSpan LevelTimeout = TimeSpan.FromSeconds(90);

    private const float WindowStep = 0.1f;
    private const int WindowSteps = 20;

    /// <summary>Proves one level in this process.</summary>
    public static LevelReport ProveOne(int level)
    {
        var clock = Stopwatch.StartNew();
        var probe = new RunProbe();
        LevelOutcome win;
        try
        {
            win = LevelPlayer.ProveWin(level, 0f, probe.Attach);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new LevelReport { Level = level, WinDetail = "the level cannot be played: " + e.Message.ReplaceLineEndings(" "), Seconds = clock.Elapsed.TotalSeconds };
        }
        LevelOutcome? loss;
        try
        {
            loss = LevelPlayer.ProveLoss(level);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            loss = new LevelOutcome(level, false, "the level cannot be played: " + e.Message.ReplaceLineEndings(" "));
        }
        float? window = null;
        if (win.AsExpected && probe.SomethingMoves)
        {
            window = TimingWindow(level);
        }
        NaiveReport? naive = null;
        if (win.AsExpected)
        {
            try
            {
                naive = NaivePlayer.Play(level, probe.SomethingMoves);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                loss = new LevelOutcome(level, false, "the naive player cannot play it: " + e.Message.ReplaceLineEndings(" "));
            }
        }
        return new LevelReport
        {
            Level = level,
            Won = win.AsExpected,
            WinDetail = win.Detail,
            Lost = loss?.AsExpected,
            LossDetail = loss?.Detail ?? "no traps",
            Seconds = clock.Elapsed.TotalSeconds,
            Bends = probe.Bends,
            Clearance = probe.HasTraps ? MathF.Round(probe.Clearance, 2) : null,
            Window = window,
            Layout = probe.Layout,
            NearTraps = probe.NearTraps,
            Choices = probe.Choices,
            Waits = probe.Waits,
            Naive = naive,
        };
    }

    /// <summary>How far the moment of setting off can move from the hint line's and still win (steps of 0.1 s, up to 2 s each way).</summary>
    private static float TimingWindow(int level)
    {
        var steps = 1;
        foreach (var direction in new[] { -1, 1 })
        {
            for (var k = 1; k <= WindowSteps; k++)
            {
                var outcome = LevelPlayer.ProveWin(level, direction * k * WindowStep);
                if (!outcome.AsExpected)
                {
                    break;
                }
                steps++;
            }
        }
        return MathF.Round(steps * WindowStep, 1);
    }

    /// <summary>
    /// Proves <paramref name="levels"/> on up to <paramref name="jobs"/> worker processes (in this one for
    /// a single job), calling <paramref name="done"/> as each report comes in.
    /// </summary>
    public static List<LevelReport> ProveMany(IReadOnlyList<int> levels, int jobs, Action<LevelReport>? done = null)
    {
        var reports = new List<LevelReport>();
        if (jobs <= 1 || levels.Count <= 1)
        {
            foreach (var n in levels)
            {
                var r = ProveOne(n);
                reports.Add(r);
                done?.Invoke(r);
            }
            return reports;
        }
        // Levels go out in small batches, each to a fresh worker process: fewer process starts, and a
        // level that hangs or crashes costs only its batch.
        var batch = Math.Clamp(levels.Count / (jobs * 3), 1, 6);
        var queue = new Queue<List<int>>(levels.Chunk(batch).Select(c => c.ToList()));
        var gate = new object();
        var workers = Enumerable.Range(0, Math.Min(jobs, queue.Count)).Select(_ => Task.Run(() =>
        {
            while (true)
            {
                List<int> next;
                lock (gate)
                {
                    if (queue.Count == 0)
                    {
                        return;
                    }
                    next = queue.Dequeue();
                }
                foreach (var r in RunInWorker(next))
                {
                    lock (gate)
                    {
                        reports.Add(r);
                        done?.Invoke(r);
                    }
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
        return reports.OrderBy(r => r.Level).ToList();
    }

    /// <summary>Proves levels in a fresh worker process (the tool itself, "prove-worker N ..."), one report per level.</summary>
    private static List<LevelReport> RunInWorker(List<int> levels)
    {
        var clock = Stopwatch.StartNew();
        var start = WorkerStart();
        start.ArgumentList.Add("prove-worker");
        foreach (var level in levels)
        {
            start.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a prover process");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var timedOut = !process.WaitForExit(LevelTimeout * levels.Count);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var got = output.Result.Split('\n').Where(l => l.StartsWith(ReportPrefix, StringComparison.Ordinal))
            .Select(l => JsonSerializer.Deserialize<LevelReport>(l[ReportPrefix.Length..])!).ToList();
        var why = timedOut ? $"still running after {LevelTimeout.TotalSeconds * levels.Count:0} s"
            : "the prover failed: " + (error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {process.ExitCode}");
        foreach (var level in levels.Where(l => got.All(r => r.Level != l)))
        {
            got.Add(new LevelReport { Level = level, WinDetail = why, Seconds = clock.Elapsed.TotalSeconds });
        }
        return got;
    }

    public const string ReportPrefix = "REPORT ";

    /// <summary>The worker's side: proves each level and writes its report as one line as soon as it is done.</summary>
    public static int Worker(IEnumerable<int> levels)
    {
        foreach (var level in levels)
        {
            var report = ProveOne(level);
            Console.Out.WriteLine(ReportPrefix + JsonSerializer.Serialize(report));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>How to start this tool again: its own program file, or the runtime with its assembly.</summary>
    private static ProcessStartInfo WorkerStart()
    {
        var assembly = typeof(Prover).Assembly.Location;
        var apphost = Path.Combine(Path.GetDirectoryName(assembly)!, OperatingSystem.IsWindows() ? "LevelForge.exe" : "LevelForge");
        if (File.Exists(apphost))
        {
            return new ProcessStartInfo(apphost);
        }
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(assembly);
        return start;
    }
}

/// <summary>
/// Watches a winning run frame by frame: the arm's bends, how near the hand comes to a trap, whether
/// anything in the level moves; and records the level's layout at the start.
/// </summary>
internal sealed class RunProbe
{
    private readonly List<(Collider Collider, Vector2 Start, bool On)> watched = new();
    private readonly List<Collider> traps = new();
    private readonly List<Vector2> outline = new();
    private LevelRig? rig;

    public int Bends { get; private set; }
    public float Clearance { get; private set; } = float.MaxValue;
    public bool HasTraps => traps.Count > 0;
    public bool SomethingMoves { get; private set; }
    public List<LayoutItem> Layout { get; } = new();
    public int NearTraps => nearest.Values.Count(d => d < 1f);
    public int Choices { get; private set; }
    public int Waits { get; private set; }
    private readonly Dictionary<Collider, float> nearest = new();

    public void Attach(LevelRig f)
    {
        rig = f;
        var stops = LevelPlayer.HintStops(f);
        Waits = stops.Count(s => s.Wait > 0);
        for (var i = 1; i + 1 < stops.Count; i++)
        {
            var a = stops[i].At - stops[i - 1].At;
            var b = stops[i + 1].At - stops[i].At;
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f
                && Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)) < MathF.Cos(MathF.PI / 6))
            {
                Choices++;
            }
        }
        var level = f.Game.currentLevelPrefab!;
        var handRig = f.Hand.Transform.Parent;
        foreach (var c in level.GetComponentsInChildren<Collider>(true))
        {
            if (handRig != null && c.Transform.IsChildOf(handRig) || UnderBackdrop(c.Transform))
            {
                continue;
            }
            var kind = Kind(c);
            if (kind != "target")
            {
                // The target moves when it is pulled home; anything else moving is the level's timing.
                watched.Add((c, c.Transform.Position2D, c.Enabled && c.SceneObject.ActiveInHierarchy));
            }
            if (kind is "trap" or "trap2")
            {
                traps.Add(c);
            }
            if (Box(c, outline) is { } box)
            {
                Layout.Add(new LayoutItem(kind, Round(box.X), Round(box.Y), Round(box.Z), Round(box.W)));
            }
        }
        var probe = new SceneObject("ProofProbe");
        probe.AddComponent<ProbeComponent>().Probe = this;
    }

    private static float Round(float v) => MathF.Round(v, 2);

    internal static bool UnderBackdrop(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.Name == "Backdrop")
            {
                return true;
            }
        }
        return false;
    }

    internal static string Kind(Collider c)
    {
        var o = c.SceneObject;
        if (o.Tag == "Player")
        {
            return "trap";
        }
        if (o.Tag == "Player2")
        {
            return "trap2";
        }
        if (o.Layer == Layers.FromName("Wrap"))
        {
            return "wrap";
        }
        if (o.Name == "target" || o.Transform.Parent?.Name == "target")
        {
            return "target";
        }
        return c.isTrigger ? "trigger" : "solid";
    }

    /// <summary>The collider's world box: centre x, y, width, height.</summary>
    internal static Vector4? Box(Collider c, List<Vector2> outline)
    {
        if (!c.GetWorldOutline(outline, out _) || outline.Count == 0)
        {
            return null;
        }
        var min = outline.Aggregate(Vector2.Min);
        var max = outline.Aggregate(Vector2.Max);
        return new Vector4((min + max) / 2, max.X - min.X, max.Y - min.Y);
    }

    public void Sample()
    {
        if (rig == null || rig.Game.currentLevelPrefab == null || rig.Level.BlockLv && rig.Hand.GameOver)
        {
            return;
        }
        var hand = rig.Hand;
        if (hand.hand is { } arm)
        {
            Bends = Math.Max(Bends, arm.Pieces.Count - 1);
        }
        var at = hand.Transform.Position2D;
        var radius = hand.SceneObject.GetComponent<CircleCollider>()?.radius ?? 0.42f;
        foreach (var t in traps)
        {
            if (t.IsDestroyed || !t.Enabled || !t.SceneObject.ActiveInHierarchy || !t.GetWorldOutline(outline, out var closed))
            {
                continue;
            }
            var d = Math.Max(0f, Distance(at, outline, closed) - radius);
            Clearance = Math.Min(Clearance, d);
            nearest[t] = Math.Min(nearest.GetValueOrDefault(t, float.MaxValue), d);
        }
        if (!SomethingMoves)
        {
            // Something moving, or switching on and off (a fence that sparks, a flame that flickers).
            foreach (var (c, start, on) in watched)
            {
                if (!c.IsDestroyed && (Vector2.Distance(c.Transform.Position2D, start) > 0.05f || (c.Enabled && c.SceneObject.ActiveInHierarchy) != on))
                {
                    SomethingMoves = true;
                    break;
                }
            }
        }
    }

    /// <summary>Distance from a point to an outline (0 inside a closed one).</summary>
    private static float Distance(Vector2 p, List<Vector2> points, bool closed)
    {
        var best = float.MaxValue;
        var inside = closed && points.Count > 2;
        var crossings = 0;
        var n = points.Count;
        for (var i = 0; i < (closed ? n : n - 1); i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var ab = b - a;
            var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = Math.Min(best, Vector2.Distance(p, a + t * ab));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
            {
                crossings++;
            }
        }
        return inside && crossings % 2 == 1 ? 0f : best;
    }
}

/// <summary>Samples the run after every frame's updates.</summary>
internal sealed class ProbeComponent : Component
{
    public RunProbe? Probe;

    protected override void LateUpdate() => Probe?.Sample();
}
