namespace Skyslice.Platform.Services;

/// <summary>
/// The one thread that writes the log and analytics files, so a slow or full disk never holds up a frame.
/// Lines wait in a ring made once; handing one over allocates nothing. The ring is written out when it is
/// flushed, at <see cref="Dispose"/>, at the process's exit and at a crash.
/// </summary>
public sealed class FileWriterThread : IDisposable
{
    /// <summary>Lines that can wait; a frame that writes more waits for the disk.</summary>
    public const int Capacity = 4096;

    private readonly Record[] _ring = new Record[Capacity];
    private readonly object _gate = new();
    private readonly Thread _thread;
    private int _head;
    private int _count;
    private long _handedOver;
    private long _written;
    private bool _stopping;

    public FileWriterThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Skyslice file writer" };
        _thread.Start();
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Hands a line to the thread; written at once when called from the thread itself or after <see cref="Dispose"/>.</summary>
    internal void Enqueue(LineFile file, long ticks, LogLevel level, string text, string? detail, AnalyticsLine? analytics)
    {
        lock (_gate)
        {
            if (!_stopping && Thread.CurrentThread != _thread)
            {
                while (_count == Capacity && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (!_stopping)
                {
                    _ring[(_head + _count) % Capacity] = new Record(file, ticks, level, text, detail, analytics);
                    _count++;
                    _handedOver++;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
        }
        file.WriteNow(ticks, level, text, detail, analytics);
    }

    /// <summary>Waits until every line handed over so far is in its file (or <paramref name="timeout"/> has passed).</summary>
    public void Flush(TimeSpan timeout)
    {
#pragma warning disable RS0030 // waiting for the writer thread is real time, not game time
        DateTime until = DateTime.UtcNow + timeout;
#pragma warning restore RS0030
        lock (_gate)
        {
            long target = _handedOver;
            while (_written < target && _thread.IsAlive)
            {
#pragma warning disable RS0030 // as above
                TimeSpan left = until - DateTime.UtcNow;
#pragma warning restore RS0030
                if (left <= TimeSpan.Zero)
                {
                    return;
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Writes what waits, then stops the thread; later lines are written by their caller.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }
    }

    private void OnCrash(object? sender, UnhandledExceptionEventArgs e) => Flush(TimeSpan.FromSeconds(2));

    private void OnExit(object? sender, EventArgs e) => Flush(TimeSpan.FromSeconds(2));

    private void Loop()
    {
        while (true)
        {
            Record r;
            lock (_gate)
            {
                while (_count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_count == 0)
                {
                    return;
                }
                r = _ring[_head];
                _ring[_head] = default;
                _head = (_head + 1) % Capacity;
                _count--;
                Monitor.PulseAll(_gate);
            }
            r.File.WriteNow(r.Ticks, r.Level, r.Text, r.Detail, r.Analytics);
            lock (_gate)
            {
                _written++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // An analytics line travels by value; its text is made here, on the writer thread.
    private readonly record struct Record(LineFile File, long Ticks, LogLevel Level, string Text, string? Detail, AnalyticsLine? Analytics);
}
