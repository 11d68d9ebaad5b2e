namespace Skyslice.Host.Cli;

/// <summary>The command line asks for something that cannot be done: one sentence, a pointer to the help, exit code 1.</summary>
public sealed class UsageException(string message) : Exception(message);
