namespace Skyslice.Host.Boot;

/// <summary>The game could not start; <see cref="Lines"/> say why, one problem a line, and <see cref="ExitCode"/> is the process's.</summary>
public sealed class BootException(IReadOnlyList<string> lines, int exitCode) : Exception(string.Join(Environment.NewLine, lines))
{
    public IReadOnlyList<string> Lines { get; } = lines;

    public int ExitCode { get; } = exitCode;
}
