namespace Grabline.Engine;

/// <summary>
/// What the game may ask of the device: model, a unique identifier, the application identifier and
/// version, and the persistent data folder. The host fills these in at start-up.
/// </summary>
public static class Device
{
    public static string Model { get; set; } = "Desktop";
    public static string UniqueIdentifier { get; set; } = "00000000000000000000000000000000";
    public static string ApplicationIdentifier { get; set; } = "com.grabline.game";
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Folder for the store, the log, caches and records; created by the host.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "grabline");
}
