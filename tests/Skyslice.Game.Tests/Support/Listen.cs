namespace Skyslice.Game.Tests.Support;

/// <summary>Subscribes to a process-wide channel for the length of a test and removes the subscription on dispose.</summary>
public sealed class Listen<T> : IDisposable
{
    private readonly Action<Action<T>> _remove;

    private Listen(Action<Action<T>> add, Action<Action<T>> remove)
    {
        _remove = remove;
        add(Hear);
    }

    /// <summary>Every payload heard, in order.</summary>
    public List<T> Heard { get; } = new();

    /// <summary>Runs inside each raise, after the payload was recorded.</summary>
    public Action<T>? OnHear { get; set; }

    public static Listen<T> To(Action<Action<T>> add, Action<Action<T>> remove) => new(add, remove);

    private void Hear(T value)
    {
        Heard.Add(value);
        OnHear?.Invoke(value);
    }

    public void Dispose() => _remove(Hear);
}
