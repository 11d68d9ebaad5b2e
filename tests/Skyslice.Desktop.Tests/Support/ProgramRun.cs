using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>The built program in a child process: started, sent signals, waited for, its output kept.</summary>
public sealed class ProgramRun : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private ProgramRun(Process process, bool readStdout)
    {
        _process = process;
        // Unread, standard output fills its pipe and the program blocks writing to it.
        _stdout = readStdout ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    /// <summary>
    /// Starts <c>skyslice ARGS</c> with the given variables (a null value removes one). Every signal is set
    /// to its default first (GNU env), so a test runner that ignores SIGINT does not pass that on.
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool readStdout = true)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (OperatingSystem.IsLinux())
        {
            psi.ArgumentList.Add("--default-signal");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyslice.dll"));
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach ((string k, string? v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }
        return new ProgramRun(Process.Start(psi) ?? throw new InvalidOperationException("The program did not start."), readStdout);
    }

    /// <summary>Runs the program to its end (a minute at most) and returns its exit code and output.</summary>
    public static (int Exit, string Stdout, string Stderr) Complete(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        using ProgramRun run = Start(args, env);
        return run.WaitForExit(TimeSpan.FromSeconds(60));
    }

    public (int Exit, string Stdout, string Stderr) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not end in time. Its errors:\n" + _stderr.Result);
        }
        return (_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    /// <summary>True once the program has ended.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>What the program wrote to standard error, once it has ended (or been killed).</summary>
    public string ErrorsAfterKill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        return _stderr.Result;
    }

    /// <summary>Sends a real signal (Linux numbers) to the program.</summary>
    public void Signal(int number)
    {
        if (Kill(_process.Id, number) != 0)
        {
            throw new InvalidOperationException($"Signal {number} could not be sent (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The lines a stream held, without empty ones.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
