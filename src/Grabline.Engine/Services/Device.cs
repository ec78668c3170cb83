using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Grabline.Engine;

/// <summary>
/// What the game may ask of the device: model, a unique identifier, the application identifier and
/// version, the persistent data folder, opening a web address, and quitting. The host fills these in
/// at start-up (<see cref="Initialize"/>); tests set them directly.
/// </summary>
public static class Device
{
    /// <summary>Store key of the identifier created on the first launch.</summary>
    public const string UniqueIdentifierKey = "Device.UniqueIdentifier";

    private static readonly List<string> openedUrls = new();

    static Device()
    {
        Runtime.OnReset(Reset);
    }

    public static string Model { get; set; } = "Desktop";
    public static string UniqueIdentifier { get; set; } = "00000000000000000000000000000000";
    public static string ApplicationIdentifier { get; set; } = "com.grabline.game";
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Folder for the store, the log, caches and records; created by the host.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "grabline");

    /// <summary>
    /// True when the data folder cannot be written this session (a read-only disk or folder): the host
    /// has said so once, and the store, caches and records keep what they would write in memory, quietly.
    /// </summary>
    public static bool PersistentDataReadOnly { get; set; }

    /// <summary>
    /// Whether <see cref="OpenUrl"/> starts the system's browser. Off until the program turns it on, so
    /// tests and tools only record the addresses.
    /// </summary>
    public static bool LaunchesBrowser { get; set; }

    /// <summary>Every address <see cref="OpenUrl"/> accepted, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => openedUrls;

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/>; the host stops its loop.</summary>
    public static event Action? Quitting;

    /// <summary>Fills in the device's facts; the identifier is read from, or created once in, <paramref name="store"/>.</summary>
    public static void Initialize(IKeyValueStore store, string persistentDataPath, Assembly? application = null)
    {
        PersistentDataPath = persistentDataPath;
        Model = ReadModel();
        Version = ReadVersion(application ?? Assembly.GetEntryAssembly()) ?? Version;
        UniqueIdentifier = LoadOrCreateIdentifier(store);
    }

    public static string LoadOrCreateIdentifier(IKeyValueStore store)
    {
        var id = store.GetString(UniqueIdentifierKey);
        if (id.Length == 32 && id.All(Uri.IsHexDigit))
        {
            return id;
        }
        id = Guid.NewGuid().ToString("N");
        store.SetString(UniqueIdentifierKey, id);
        return id;
    }

    /// <summary>
    /// Opens an absolute http or https address in the browser, passed as one argument to the system's
    /// opener (never through a shell). Anything else is refused with a warning. Returns whether the
    /// address was accepted.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryNormalizeUrl(url, out var address))
        {
            Log.Warning("Refused to open a web address that is not an http or https address.");
            return false;
        }
        openedUrls.Add(address);
        if (LaunchesBrowser)
        {
            Launch(address);
        }
        return true;
    }

    /// <summary>The address as it would be opened, or false when it is not an absolute http(s) address.</summary>
    public static bool TryNormalizeUrl(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        // AbsoluteUri escapes spaces and control characters, so the opener sees one plain address.
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Quitting?.Invoke();
    }

    private static void Launch(string address)
    {
        string opener;
        if (OperatingSystem.IsWindows())
        {
            opener = "explorer.exe";
        }
        else if (OperatingSystem.IsMacOS())
        {
            opener = "open";
        }
        else
        {
            opener = "xdg-open";
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            // The opener's own chatter is not the game's; drain it so it never blocks.
            process?.StandardOutput.ReadToEndAsync();
            process?.StandardError.ReadToEndAsync();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open a web browser ({opener}: {e.Message.TrimEnd('.')}).");
        }
    }

    private static string ReadModel()
    {
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not readable here; fall back to the operating system's description.
            }
        }
        return RuntimeInformation.OSDescription;
    }

    private static string? ReadVersion(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
        {
            return assembly?.GetName().Version?.ToString(3);
        }
        // "1.0.0+<commit>": the build metadata is not part of the version players see.
        var plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    private static void Reset()
    {
        openedUrls.Clear();
        QuitRequested = false;
        Quitting = null;
        LaunchesBrowser = false;
        PersistentDataReadOnly = false;
    }
}
