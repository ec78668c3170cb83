namespace Grabline.Desktop;

/// <summary>A command-line mistake; its message is the one line the program prints before exiting with 2.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message)
    {
    }
}
