namespace Skyslice.Game.Tests.Support;

/// <summary>Holds a handler on a process-wide channel for the length of a test; dispose removes it.</summary>
public sealed class Subscription<TDelegate>(TDelegate handler, Action<TDelegate> remove) : IDisposable
    where TDelegate : Delegate
{
    public void Dispose() => remove(handler);
}

public static class Subscription
{
    public static Subscription<TDelegate> Add<TDelegate>(TDelegate handler, Action<TDelegate> add, Action<TDelegate> remove)
        where TDelegate : Delegate
    {
        add(handler);
        return new Subscription<TDelegate>(handler, remove);
    }
}
