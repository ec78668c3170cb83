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
