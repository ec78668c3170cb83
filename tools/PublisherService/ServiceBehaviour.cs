namespace Grabline.PublisherService;

/// <summary>
/// What the service does besides answering normally, changed by the command line or by
/// PUT /admin/behaviour: wait before answering, answer with an error status, or answer a fixed body.
/// </summary>
public sealed class ServiceBehaviour
{
    private readonly object gate = new();
    private int delayMs;
    private int? status;
    private string? body;

    public int DelayMs
    {
        get { lock (gate) { return delayMs; } }
        set { lock (gate) { delayMs = Math.Max(0, value); } }
    }

    /// <summary>When set, every answer of the remote-config and tracking endpoints has this status.</summary>
    public int? Status
    {
        get { lock (gate) { return status; } }
        set { lock (gate) { status = value; } }
    }

    /// <summary>When set, GET /v1/abtests answers this text as it is (to try malformed answers).</summary>
    public string? Body
    {
        get { lock (gate) { return body; } }
        set { lock (gate) { body = value; } }
    }

    public const int MaxDelayMs = 600_000;

    /// <summary>Why <paramref name="change"/> cannot be applied, or null when it can.</summary>
    public static string? Check(BehaviourDto change)
    {
        if (change.DelayMs is < 0 or > MaxDelayMs)
        {
            return $"delayMs must be from 0 to {MaxDelayMs}";
        }
        // Anything else would not be an error answer, and a status outside 100 to 999 breaks the status line.
        if (change.Status is < 400 or > 599)
        {
            return "status must be an HTTP error status from 400 to 599, or null";
        }
        return null;
    }

    /// <summary>Takes every value of <paramref name="change"/> at once (check it first).</summary>
    public void Apply(BehaviourDto change)
    {
        lock (gate)
        {
            delayMs = change.DelayMs;
            status = change.Status;
            body = change.Body;
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            delayMs = 0;
            status = null;
            body = null;
        }
    }

    public BehaviourDto Snapshot()
    {
        lock (gate)
        {
            return new BehaviourDto(delayMs, status, body);
        }
    }
}

/// <summary>The behaviour as JSON: {"delayMs": 0, "status": null, "body": null}.</summary>
public sealed record BehaviourDto(int DelayMs, int? Status, string? Body);
