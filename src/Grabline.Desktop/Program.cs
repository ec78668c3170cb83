using System.Runtime.InteropServices;
using Grabline.Engine;

namespace Grabline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Grabline: " + e.Message);
            return CommandLineOptions.UsageErrorExitCode;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLineOptions.Usage());
            return 0;
        }

        // A picture that cannot be written is a mistake on the command line, said before the run, not after it.
        foreach (var (option, file) in new[] { ("--screenshot", options.Screenshot), ("--out", options.Out) })
        {
            if (file != null && OutputFile.WhyNotWritable(file) is { } why)
            {
                Console.Error.WriteLine($"Grabline: {option}: cannot write '{CommandLineOptions.Printable(file)}': {why}");
                return CommandLineOptions.UsageErrorExitCode;
            }
        }

        if (options.RenderLevel is { } render)
        {
            // A picture of the level as a player first sees it: no adverts over it.
            options.Level = render;
            options.AdsMode ??= "none";
        }
        WindowPlacement? remembered = null;
        GameHost.CreateWindow ??= h => new RaylibWindow(h.Options, h.DataFolder, remembered);
        GameHost.FirstFramePreparation ??= new RaylibFirstFrame();
        Log.SetSinks(new ReadableLogSink(options.Verbose, new ConsoleLogSink()));
        if (!options.Headless)
        {
            // Raylib's loading lines go to the log (debug) before the first picture is read.
            RaylibLog.Install(options.Verbose);
            // The font's glyphs are drawn on a worker from the very start; the window only uploads them.
            FontSet.BeginLoading();
        }
        GameHost.BuildFirstScene = options.SceneName != null
            ? DeveloperScenes.Find(options.SceneName)
            : scene => Game.GameScene.Build(scene, options.Level ?? 0);

        // Started first, so a start-up that hangs still ends on a signal.
        using var watchdog = new FrameWatchdog(() => Grabline.Engine.Scene.Current.DescribeActivity());
        using var host = new GameHost(options, watchdog);
        // The window opens as it last closed, unless the command line says otherwise.
        remembered = WindowPlacement.ApplyRemembered(options, host.DataFolder);
        if (!host.OpenRecording())
        {
            return CommandLineOptions.UsageErrorExitCode;
        }
        // Ctrl+C and a polite kill end the loop after the current frame, so the store and log close cleanly;
        // a frame (or a start-up) that does not end within a second is ended by the watchdog.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        IGameWindow? window = null;
        try
        {
            if (host.IsHeadless)
            {
                host.Start();
            }
            else
            {
                window = host.StartWindowed();
            }
        }
        catch (Grabline.Engine.ContentException e)
        {
            // Shipped content is checked by the tests; a broken copy still ends with one clear line.
            Console.Error.WriteLine("Grabline: the game's content is damaged: " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("Grabline: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Grabline: " + e.Message.ReplaceLineEndings(" "));
            // A folder named on the command line is a bad value; the default failing is the machine's problem.
            return options.DataDir != null ? CommandLineOptions.UsageErrorExitCode : 1;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("Grabline: " + e.Message);
            return 1;
        }
        return host.Run(window);

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            host.RequestStop();
        }
    }
}
