using System.Runtime.InteropServices;

namespace Grabline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        GameHost.CreateWindow ??= h => new RaylibWindow(h.Options);
        if (options.SceneName != null)
        {
            GameHost.BuildFirstScene = DeveloperScenes.Find(options.SceneName);
        }

        using var host = new GameHost(options);
        // Ctrl+C and a polite kill end the loop after the current frame, so the store and log close cleanly.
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
