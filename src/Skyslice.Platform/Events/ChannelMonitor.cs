namespace Skyslice.Platform.Events;

/// <summary>
/// Sees every channel raise while an observer is set (the <c>sim</c> report, tests). With no observer a
/// raise pays one null test and boxes nothing.
/// </summary>
public static class ChannelMonitor
{
    /// <summary>Called at the start of each raise with the channel name, the payload values and how many there are.</summary>
    public static Action<string, object?, object?, int>? Observer { get; set; }
}
