/*
 * Hands the arguments to JitProfile before CommandLine runs, whose result becomes the exit code.
 */
using Skyslice.Desktop.Cli;
using Skyslice.Host.Boot;
using Skyslice.Host.Cli;

namespace Skyslice.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        JitProfile.Start(args);
        return CommandLine.Run(args, RunCommand.Build());
    }
}
