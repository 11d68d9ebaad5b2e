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

    public int Count => Volatile.Read(ref _subscribers).Length;

    public void Subscribe(Action<T1, T2> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.Append(list, s));

    public void Unsubscribe(Action<T1, T2> subscriber) =>
        ChannelList.Swap(ref _subscribers, subscriber, static (list, s) => ChannelList.RemoveLast(list, s));

    public void Raise(T1 a, T2 b)
    {
        Action<T1, T2>[] list = Volatile.Read(ref _subscribers);
        ChannelMonitor.Observer?.Invoke(_name, a, b, 2);
        for (int i = 0; i < list.Length; i++)
        {
            list[i](a, b);
        }
    }

    private static void Nothing(T1 a, T2 b)
    {
    }
}

internal static class ChannelList
{
    /// <summary>Replaces <paramref name="slot"/> with <paramref name="build"/>(current), retrying when another change came in between.</summary>
    public static void Swap<TDelegate>(ref TDelegate[] slot, TDelegate subscriber, Func<TDelegate[], TDelegate, TDelegate[]> build)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        TDelegate[] read = Volatile.Read(ref slot);
        while (true)
        {
            TDelegate[] next = build(read, subscriber);
            if (ReferenceEquals(next, read))
            {
                return;
            }
            TDelegate[] seen = Interlocked.CompareExchange(ref slot, next, read);
            if (ReferenceEquals(seen, read))
            {
                return;
            }
            read = seen;
        }
    }

    public static TDelegate[] Append<TDelegate>(TDelegate[] list, TDelegate item)
    {
        var next = new TDelegate[list.Length + 1];
        list.CopyTo(next, 0);
        next[^1] = item;
        return next;
    }

    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] list, TDelegate item) where TDelegate : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            // Delegate equality: the same method on the same receiver, however the value was made.
            if (list[i].Equals(item))
            {
                var next = new TDelegate[list.Length - 1];
                Array.Copy(list, 0, next, 0, i);
                Array.Copy(list, i + 1, next, i, list.Length - i - 1);
                return next;
            }
        }
        return list;
    }
}
