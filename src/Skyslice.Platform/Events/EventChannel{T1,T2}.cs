/*
 * Subscribing and unsubscribing swap in a new array through ChannelList, while a raise reads the
 * current array once and calls its entries in order.
 */
namespace Skyslice.Platform.Events;

/// <summary>A multicast event with two payload values; see <see cref="EventChannel{T}"/>.</summary>
public sealed class EventChannel<T1, T2>
{
    private readonly string _name;
    private Action<T1, T2>[] _subscribers;

    public EventChannel(string name, bool withBuiltInSubscriber)
    {
        _name = name;
        _subscribers = withBuiltInSubscriber ? [Nothing] : [];
    }

    /// <summary>
    /// Includes the built-in subscriber when there is one.
    /// </summary>
    public int Count => Volatile.Read(ref _subscribers).Length;

    public void Subscribe(Action<T1, T2> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.Append(list, s));

    public void Unsubscribe(Action<T1, T2> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.RemoveLast(list, s));

    public void Raise(T1 a, T2 b)
    {
        Action<T1, T2>[] list = Volatile.Read(ref _subscribers);
        // The arguments are evaluated only when an observer is set, so value types are not boxed
        // otherwise.
        ChannelMonitor.Observer?.Invoke(_name, a, b, 2);
        for (int i = 0; i < list.Length; i++)
        {
            // An exception here reaches the raiser and skips the remaining subscribers.
            list[i](a, b);
        }
    }

    private static void Nothing(T1 a, T2 b)
    {
    }
}
