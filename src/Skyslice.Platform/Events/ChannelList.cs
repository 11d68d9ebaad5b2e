/*
 * Updates a shared subscriber array without locks by building a changed copy and publishing it
 * with compare-and-swap. Append and RemoveLast never write to the array they are given, so a raise
 * already walking it is undisturbed.
 */
namespace Skyslice.Platform.Events;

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
            // The builder returns the same array to say nothing changed, as RemoveLast does
            // without a match, so there is nothing to publish.
            if (ReferenceEquals(next, read))
            {
                return;
            }
            TDelegate[] seen = Interlocked.CompareExchange(ref slot, next, read);
            if (ReferenceEquals(seen, read))
            {
                return;
            }
            // Another thread won; rebuild from its array, or its change would be lost. The builder
            // can therefore run several times.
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
        // Searching from the end makes the latest of several equal subscriptions go first.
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
