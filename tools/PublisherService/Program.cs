/*
 * Runs the service from the command line: Parse turns the arguments into options, then Main adds
 * the secret, builds the web application, starts it and blocks until shutdown. The secret has to
 * be set before Build, which creates its signature check from it. The exit code is 0 after help or
 * a normal shutdown and 2 for a bad argument or a start-up failure caught here, which is reported
 * in one line on the error stream.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Grabline.PublisherService;

public static class Program
{
    /// <summary>
    /// Maintained by hand: the options repeat the switch in Parse and the default port repeats
    /// PublisherOptions.DefaultPort, so change them together.
    /// </summary>
    private const string Usage = """
        Usage: PublisherService [options]

        Serves remote configuration (GET /v1/abtests/{application id}) and stores tracking events
        (POST /v1/tracking, listed by GET /v1/tracking/events, shown by GET /dashboard) on 127.0.0.1
        for the game.

        Options:
          --port N          port on 127.0.0.1 (default 5087)
          --config FILE     JSON array of CONFIG and ABTEST nodes to serve (default: abtests.json beside the program)
          --db FILE         SQLite file for tracking events (default: publisher-tracking.db beside the program)
          --levels-report FILE  the level tool's report (LevelForge prove --report FILE): the dashboard
                            shows each level's difficulty from it
          --delay-ms N      wait N milliseconds before every answer
          --fail-status N   answer every remote-config and tracking request with HTTP status N
          --help            show this help

        The signing secret comes from GRABLINE_SIGNING_SECRET, else from the game's
        content/Resources/ZVAPISettings.json. PUT /admin/behaviour {"delayMs":0,"status":null,"body":null}
        changes the answers while running.
        """;

    public static int Main(string[] args)
    {
        PublisherOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("PublisherService: " + e.Message);
            return 2;
        }
        // Tested only after the whole line has been parsed, so "--help --port x" still ends with
        // an error and code 2.
        if (options.Help)
        {
            Console.Out.Write(Usage);
            return 0;
        }
        options.Secret = PublisherOptions.DefaultSecret();
        WebApplication app;
        try
        {
            // Build constructs the TrackingStore, so a database that cannot be opened shows up
            // here, before any port is bound. Exceptions of other types are not caught.
            app = PublisherServiceApp.Build(options);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PublisherService: cannot open the events database '{options.Database}': {e.Message}");
            return 2;
        }
        using (app)
        {
            try
            {
                // Start returns once the port is bound, unlike Run, which leaves room to report a
                // port in use and to print the address before blocking.
                app.Start();
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"PublisherService: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
                return 2;
            }
            // With --port 0 the system picks the port: say the one actually bound.
            Console.Out.WriteLine($"PublisherService on {PublisherServiceApp.BoundAddress(app)} (config {options.ConfigFile}, events in {options.Database})");
            app.WaitForShutdown();
        }
        return 0;
    }

    /// <summary>The options of the command line; throws <see cref="ArgumentException"/> on a mistake.</summary>
    public static PublisherOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PublisherOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value so the loop does not read it as an option: for "--port 80" i
            // goes from 0 to 1 and the loop resumes at 2. When nothing follows, i has not moved
            // and the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                // Taken before Value moves i; otherwise the error would name the value and not the
                // option.
                var name = args[i];
                var text = Value();
                // Digits only, so "-1" and "+5" are refused; both limits are allowed values.
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n
                    : throw new ArgumentException($"{name} needs a whole number from {min} to {max}");
            }
            // A repeated option overwrites the earlier one, so the last wins.
            switch (args[i])
            {
                case "--port":
                    options.Port = Number(0, 65535);
                    break;
                case "--config":
                    // Resolved against the current directory once, here; the file itself is read
                    // anew for each request that is answered from it.
                    options.ConfigFile = Path.GetFullPath(Value());
                    break;
                case "--db":
                    options.Database = Value();
                    break;
                case "--levels-report":
                    options.LevelsReport = Path.GetFullPath(Value());
                    break;
                case "--delay-ms":
                    options.Behaviour.DelayMs = Number(0, ServiceBehaviour.MaxDelayMs);
                    break;
                case "--fail-status":
                    // Limited to the HTTP error range, so a success or redirect status cannot be
                    // set from the command line.
                    options.Behaviour.Status = Number(400, 599);
                    break;
                case "--help":
                    options.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        return options;
    }
}
