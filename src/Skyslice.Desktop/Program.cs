using Skyslice.Desktop.Boot;
using Skyslice.Desktop.Cli;

namespace Skyslice.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        JitProfile.Start(args);
        return CommandLine.Build().Parse(args).Invoke();
    }
}
