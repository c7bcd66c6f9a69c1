namespace Olvex.View.Desktop.Cli;

/// <summary>The command line could not be read; the message says why, in one line.</summary>
public sealed class CommandLineException(string message) : Exception(message);
