using System.Runtime.InteropServices;

namespace Skyslice.Host.Boot;

/// <summary>
/// The system asking the program to end: SIGTERM, SIGINT (Ctrl+C), SIGHUP (the terminal closed) and SIGQUIT
/// (on Windows, the console's Ctrl+C, Ctrl+Break and close). The first one is only noted: the frame loop
/// sees <see cref="Requested"/>, ends, and the run ends as on Esc, its values and report saved. A second
/// one, while that is under way, ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signal;

    private ShutdownSignals()
    {
    }

    /// <summary>True once a signal asked the program to end.</summary>
    public bool Requested => Volatile.Read(ref _signal) != 0;

    /// <summary>The exit code for the signal received, 128 and its number as shells expect (SIGTERM 143, SIGINT 130); 0 without one.</summary>
    public int ExitCode => Requested ? 128 + Volatile.Read(ref _signal) : 0;

    /// <summary>Listens from now until disposed.</summary>
    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach ((PosixSignal signal, int number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3) })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, c => signals.OnSignal(c, number)));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0)
        {
            // Asked twice: whatever the first ending was doing, it ends now.
            Environment.Exit(128 + number);
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
    }
}
