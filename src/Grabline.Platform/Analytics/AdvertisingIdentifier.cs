using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>
/// The device's advertising identifier. A desktop has none, so the answer is the all-zero identifier a
/// phone gives when tracking is not allowed, unless a test sets another. The answer comes on a later
/// frame, on the main thread.
/// </summary>
public static class AdvertisingIdentifier
{
    public const string Zero = "00000000-0000-0000-0000-000000000000";

    static AdvertisingIdentifier() => Runtime.OnReset(() => Value = Zero);

    public static string Value { get; set; } = Zero;

    /// <summary>Asks for the identifier; <paramref name="answered"/> gets (identifier, tracking enabled, error text).</summary>
    public static void Request(Action<string, bool, string> answered)
    {
        var value = Value;
        MainThreadQueue.Post(() => answered(value, value != Zero, ""));
    }
}
