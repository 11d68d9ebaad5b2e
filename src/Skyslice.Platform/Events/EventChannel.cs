namespace Skyslice.Platform.Events;

/// <summary>
/// A multicast event with one payload value. The subscriber list is immutable and replaced as a whole
/// with compare-and-swap, so a raise walks the list it read at its start and allocates nothing.
/// </summary>
public sealed class EventChannel<T>
{
    private readonly string _name;
    private Action<T>[] _subscribers;

    /// <param name="name">The channel's name, as raises are reported to <see cref="ChannelMonitor"/>.</param>
    /// <param name="withBuiltInSubscriber">Installs a do-nothing first subscriber that no outside code can name, so the channel is never empty.</param>
    public EventChannel(string name, bool withBuiltInSubscriber)
    {
        _name = name;
        _subscribers = withBuiltInSubscriber ? [Nothing] : [];
    }

    public int Count => Volatile.Read(ref _subscribers).Length;

    public void Subscribe(Action<T> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.Append(list, s));

    /// <summary>Removes the last entry equal to <paramref name="subscriber"/> (same operation on the same receiver); no entry, no change.</summary>
    public void Unsubscribe(Action<T> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.RemoveLast(list, s));

    /// <summary>Calls every subscriber of the list as it stood when the raise began, in subscription order.</summary>
    public void Raise(T value)
    {
        Action<T>[] list = Volatile.Read(ref _subscribers);
        ChannelMonitor.Observer?.Invoke(_name, value, null, 1);
        for (int i = 0; i < list.Length; i++)
        {
            list[i](value);
        }
    }

    private static void Nothing(T value)
    {
    }
}
