using Grabline.Engine;

namespace Grabline.Platform;

public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// The operating system's "allow tracking?" prompt. A desktop has none, so a request is answered at
/// once with <see cref="Answer"/>. Requests are recorded to "tracking-authorization.jsonl".
/// </summary>
public sealed class TrackingAuthorizationPrompt
{
    private static TrackingAuthorizationPrompt? instance;

    static TrackingAuthorizationPrompt() => Runtime.OnReset(() => instance = null);

    public static TrackingAuthorizationPrompt Instance => instance ??= new TrackingAuthorizationPrompt();

    public ServiceRecord Record { get; } = new("tracking-authorization.jsonl");

    /// <summary>What the simulated user answers.</summary>
    public TrackingAuthorizationStatus Answer { get; set; } = TrackingAuthorizationStatus.Authorized;

    public TrackingAuthorizationStatus Status { get; private set; } = TrackingAuthorizationStatus.NotDetermined;

    public int Requests { get; private set; }

    public void Request(Action<TrackingAuthorizationStatus> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        Requests++;
        if (Status == TrackingAuthorizationStatus.NotDetermined)
        {
            Status = Answer;
        }
        Record.Add("Request", ("status", Status.ToString()));
        answered(Status);
    }
}
