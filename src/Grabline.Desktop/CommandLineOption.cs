namespace Grabline.Desktop;

/// <summary>
/// One row of the program's option table: its name ("--frames"), the name of its argument ("N", or
/// null for a switch), a line of help, and what it sets. <paramref name="Apply"/> gets the argument
/// (null for a switch) and throws <see cref="CommandLineException"/> for a bad value.
/// </summary>
public sealed record CommandLineOption(string Name, string? Argument, string Help, Action<CommandLineOptions, string?> Apply);
