using System.Globalization;
using System.Text;

namespace Grabline.Desktop;

/// <summary>
/// What the command line asked for. To add an option, add a property and a row to <see cref="Table"/>;
/// parsing, "--name=value", errors and the usage text follow from the row.
/// </summary>
public sealed class CommandLineOptions
{
    public const int UsageErrorExitCode = 2;

    /// <summary>Folder for the store, the log and records; null means the per-user default.</summary>
    public string? DataDir { get; set; }

    public bool Headless { get; set; }

    /// <summary>Run this many frames of 1/60 s as fast as possible, then exit; null runs until stopped.</summary>
    public int? Frames { get; set; }

    public bool Help { get; set; }

    /// <summary>Window size in screen points.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public bool Fullscreen { get; set; }

    /// <summary>The window size was given on the command line (it then wins over the remembered one).</summary>
    public bool SizeGiven { get; set; }

    /// <summary>The log also shows debug lines: the stand-in services' chatter and Raylib's own messages.</summary>
    public bool Verbose { get; set; }

    /// <summary>PNG written from the last drawn frame.</summary>
    public string? Screenshot { get; set; }

    /// <summary>File the run's pointer input is written to, frame by frame.</summary>
    public string? Record { get; set; }

    /// <summary>File of recorded pointer input that drives the run instead of the mouse.</summary>
    public string? Replay { get; set; }

    /// <summary>A built-in scene to run instead of the game (developer use: "test").</summary>
    public string? SceneName { get; set; }

    /// <summary>The level to start with; null starts the player's current level.</summary>
    public int? Level { get; set; }

    /// <summary>How the simulated ad network behaves: "simulated" (the settings asset), "instant", "none" or "consent".</summary>
    public string? AdsMode { get; set; }

    /// <summary>Base address of the publisher's service (remote configuration and tracking); null keeps the settings'.</summary>
    public string? ConfigUrl { get; set; }

    /// <summary>Draw this level as it first appears to <see cref="Out"/>, then exit.</summary>
    public int? RenderLevel { get; set; }

    /// <summary>The PNG file <see cref="RenderLevel"/> writes.</summary>
    public string? Out { get; set; }

    public static readonly List<CommandLineOption> Table =
    [
        new("--data-dir", "DIR", "folder for saved progress, the log and records (default: " + UserDataFolder.DescribeDefault() + ")",
            (o, v) => o.DataDir = RequireNonEmpty("--data-dir", v)),
        new("--headless", null, "run without a window", (o, _) => o.Headless = true),
        new("--frames", "N", "run N frames of 1/60 s, then exit",
            (o, v) => o.Frames = ParseInt("--frames", v, min: 0)),
        new("--size", "WxH", "window size in points (default 540x960)", (o, v) => ((o.Width, o.Height), o.SizeGiven) = (ParseSize("--size", v), true)),
        new("--fullscreen", null, "start in full screen (F11 switches)", (o, _) => o.Fullscreen = true),
        new("--screenshot", "FILE", "write a PNG of the last frame",
            (o, v) => o.Screenshot = RequireNonEmpty("--screenshot", v)),
        new("--record", "FILE", "write the pointer input of the run, frame by frame",
            (o, v) => o.Record = RequireNonEmpty("--record", v)),
        new("--replay", "FILE", "play back recorded pointer input (the run ends with it unless --frames says otherwise)",
            (o, v) => o.Replay = RequireNonEmpty("--replay", v)),
        new("--scene", "NAME", "run a built-in developer scene instead of the game (test)",
            (o, v) => o.SceneName = DeveloperScenes.Check(RequireNonEmpty("--scene", v))),
        new("--ads", "MODE", "simulated ad network: instant (fills at once, closes itself), none (never fills), simulated (default) or consent (simulated, where the consent panel asks)",
            (o, v) => o.AdsMode = ParseAdsMode(v)),
        new("--config-url", "URL", "base address of the publisher service (default from the settings, http://127.0.0.1:5087)",
            (o, v) => o.ConfigUrl = ParseServiceAddress("--config-url", v)),
        new("--level", "N", "start level N (1 to 400) directly",
            (o, v) => o.Level = ParseInt("--level", v, min: 1, max: 400)),
        new("--render-level", "N", "draw level N as it first appears to the PNG given by --out, then exit (with --headless the window stays hidden)",
            (o, v) => o.RenderLevel = ParseInt("--render-level", v, min: 1, max: 400)),
        new("--out", "FILE", "the PNG --render-level writes", (o, v) => o.Out = RequireNonEmpty("--out", v)),
        new("--verbose", null, "log the services' chatter and Raylib's own messages too", (o, _) => o.Verbose = true),
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
    ];

    /// <summary>An absolute http or https address with no query or fragment, without its trailing "/".</summary>
    public static string ParseServiceAddress(string option, string? value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo))
        {
            return value!.TrimEnd('/');
        }
        throw new CommandLineException($"{option} needs an http:// or https:// address such as http://127.0.0.1:5087, not '{Printable(value ?? "")}'");
    }

    /// <summary>"WxH" with both sides from 64 to 16384.</summary>
    public static (int Width, int Height) ParseSize(string option, string? value)
    {
        var parts = (value ?? "").Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        throw new CommandLineException($"{option} needs WIDTHxHEIGHT with each side from 64 to 16384, not '{Printable(value ?? "")}'");
    }

    /// <summary>Reads <paramref name="args"/>; throws <see cref="CommandLineException"/> on the first mistake.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            var option = Find(name)
                ?? throw new CommandLineException(arg.StartsWith('-')
                    ? $"unknown option '{Printable(name)}' (see --help)"
                    : $"unexpected argument '{Printable(arg)}' (see --help)");
            string? value = null;
            if (option.Argument != null)
            {
                if (inlineValue != null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    value = args[++i];
                }
                else
                {
                    throw new CommandLineException($"{option.Name} needs a value: {option.Name} {option.Argument}");
                }
            }
            else if (inlineValue != null)
            {
                throw new CommandLineException($"{option.Name} takes no value");
            }
            option.Apply(options, value);
        }
        if (options.RenderLevel != null && options.Out == null)
        {
            throw new CommandLineException("--render-level needs --out FILE");
        }
        if (options.Out != null && options.RenderLevel == null)
        {
            throw new CommandLineException("--out goes with --render-level N");
        }
        return options;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: Grabline [options]\n\nOptions:\n");
        var rows = Table.Select(o => (left: o.Argument == null ? o.Name : o.Name + " " + o.Argument, o.Help)).ToList();
        var width = rows.Max(r => r.left.Length) + 2;
        foreach (var (left, help) in rows)
        {
            sb.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
        }
        return sb.ToString();
    }

    private static CommandLineOption? Find(string name) => Table.FirstOrDefault(o => o.Name == name);

    private static string ParseAdsMode(string? value) =>
        Grabline.Platform.AdNetworkSettings.Modes.Contains(value)
            ? value!
            : throw new CommandLineException($"--ads needs instant, none, simulated or consent, not '{Printable(value ?? "")}'");

    public static string RequireNonEmpty(string option, string? value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{option} needs a non-empty value") : value;

    /// <summary>A whole number in [min, max], written in plain digits.</summary>
    public static int ParseInt(string option, string? value, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            var range = max == int.MaxValue ? $"a whole number, {min} or more" : $"a whole number from {min} to {max}";
            throw new CommandLineException($"{option} needs {range}, not '{Printable(value ?? "")}'");
        }
        return n;
    }

    /// <summary>Keeps an echoed argument on one line.</summary>
    public static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
