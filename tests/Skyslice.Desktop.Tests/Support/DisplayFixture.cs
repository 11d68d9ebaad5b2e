namespace Skyslice.Desktop.Tests.Support;

/// <summary>One display for every desktop test of the run; windows of this process open on it.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> _display = new(() =>
    {
        VirtualDisplay d = VirtualDisplay.Start();
        d.UseInThisProcess();
        return d;
    });

    /// <summary>Started on first use, so skipped tests start nothing.</summary>
    public VirtualDisplay Display => _display.Value;

    public void Dispose()
    {
        if (_display.IsValueCreated)
        {
            _display.Value.Dispose();
        }
    }
}
