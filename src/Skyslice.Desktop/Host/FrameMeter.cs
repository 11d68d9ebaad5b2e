using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Unicode;
using Raylib_cs;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Ui;

namespace Skyslice.Desktop.Host;

/// <summary>
/// Times every window frame (wall time, the main thread's processor time, GL draw calls and vertices) for
/// the F3 panel and the frame log. The panel shows frames per second and the frame time's p50 / p95 / p99
/// over the last seconds, refreshed twice a second; the log gets one CSV row a frame, flushed twice a second. Neither allocates in
/// a frame: the numbers are written into byte buffers drawn as they are.
/// </summary>
internal sealed unsafe class FrameMeter : IDisposable
{
    public const string LogHeader = "frame,wall_ms,main_cpu_ms,draws,vertices";

    /// <summary>The span of frames the panel's figures are taken over.</summary>
    public const double WindowSeconds = 3.0;

    private const double RefreshSeconds = 0.5;

    // Frames within the last seconds; 2,048 is over ten seconds of frames at 144 Hz.
    private readonly double[] _ends = new double[2048];
    private readonly double[] _walls = new double[2048];
    private readonly double[] _sorted = new double[2048];
    private int _head;
    private int _count;
    private long _frame;
    private long _started;
    private double _cpuStarted;
    private double _nextRefresh;
    private double _nextFlush;
    private long _draws;
    private long _vertices;

    // The panel's two lines, NUL-terminated for Raylib.
    private readonly byte[] _line1 = new byte[96];
    private readonly byte[] _line2 = new byte[96];
    private readonly char[] _row = new char[96];
    private StreamWriter? _log;

    /// <summary>True while F3 shows the panel.</summary>
    public bool Visible { get; set; }

    /// <summary>Writes a row a frame to <paramref name="path"/> (its header first) until the meter is disposed.</summary>
    public void StartLog(string path)
    {
        _log?.Dispose();
        _log = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), new UTF8Encoding(false), 1 << 16);
        _log.Write(LogHeader);
        _log.Write('\n');
    }

    /// <summary>True while something reads the figures: counting costs nothing when neither the panel nor a log does.</summary>
    private bool Active => Visible || _log is not null;

    public void BeginFrame()
    {
        if (!Active)
        {
            return;
        }
        GlCounter.Install();
        GlCounter.Take();
        _cpuStarted = ThreadClock.Milliseconds();
        _started = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        if (!Active || _started == 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        double wall = Stopwatch.GetElapsedTime(_started, now).TotalMilliseconds;
        double cpu = ThreadClock.Available ? ThreadClock.Milliseconds() - _cpuStarted : double.NaN;
        (long draws, long vertices) = GlCounter.Take();
        _started = 0;
        _frame++;
        double end = now / (double)Stopwatch.Frequency;
        _ends[_head] = end;
        _walls[_head] = wall;
        _head = (_head + 1) % _ends.Length;
        _count = System.Math.Min(_count + 1, _ends.Length);
        _draws = draws;
        _vertices = vertices;
        if (_log is not null)
        {
            WriteRow(wall, cpu, draws, vertices);
            // Flushed twice a second, so a run that is killed still leaves its rows so far.
            if (end >= _nextFlush)
            {
                _nextFlush = end + RefreshSeconds;
                _log.Flush();
            }
        }
        if (Visible && end >= _nextRefresh)
        {
            _nextRefresh = end + RefreshSeconds;
            Refresh(end);
        }
    }

    private void WriteRow(double wall, double cpu, long draws, long vertices)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        Span<char> row = _row;
        int n = 0;
        _frame.TryFormat(row, out int w, default, inv);
        n += w;
        row[n++] = ',';
        wall.TryFormat(row[n..], out w, "0.###", inv);
        n += w;
        row[n++] = ',';
        if (!double.IsNaN(cpu))
        {
            cpu.TryFormat(row[n..], out w, "0.###", inv);
            n += w;
        }
        row[n++] = ',';
        draws.TryFormat(row[n..], out w, default, inv);
        n += w;
        row[n++] = ',';
        vertices.TryFormat(row[n..], out w, default, inv);
        n += w;
        row[n++] = '\n';
        _log!.Write(row[..n]);
    }

    /// <summary>The panel's figures over the frames that ended in the last <see cref="WindowSeconds"/>.</summary>
    private void Refresh(double now)
    {
        int n = 0;
        double first = now;
        for (int i = 0; i < _count; i++)
        {
            int at = (_head - 1 - i + _ends.Length) % _ends.Length;
            if (now - _ends[at] > WindowSeconds)
            {
                break;
            }
            _sorted[n++] = _walls[at];
            first = _ends[at];
        }
        Span<double> times = _sorted.AsSpan(0, n);
        times.Sort();
        // Frames per second over the span the frames cover; a lone frame counts by its own length.
        double fps = n > 1 ? (n - 1) / System.Math.Max(now - first, 1e-6) : n > 0 ? 1000.0 / System.Math.Max(times[0], 1e-3) : 0;
        CultureInfo inv = CultureInfo.InvariantCulture;
        Span<byte> one = _line1.AsSpan(0, _line1.Length - 1);
        End(_line1, Utf8.TryWrite(one, inv, $"{fps:0} fps   p50 {P(times, 0.50):0.0}  p95 {P(times, 0.95):0.0}  p99 {P(times, 0.99):0.0} ms", out int w1) ? w1 : 0);
        Span<byte> two = _line2.AsSpan(0, _line2.Length - 1);
        int w2 = 0;
        bool ok = GlCounter.Installed
            ? Utf8.TryWrite(two, inv, $"{_draws} draws   {_vertices / 1000.0:0.0} k vertices", out w2)
            : Utf8.TryWrite(two, inv, $"draws not counted here", out w2);
        End(_line2, ok ? w2 : 0);
    }

    private static void End(byte[] line, int written) => line[written] = 0;

    private static double P(ReadOnlySpan<double> sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[System.Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>The panel, in the column's top left corner, in the interface's font.</summary>
    public void Draw(Font font, int width, int height)
    {
        if (!Visible)
        {
            return;
        }
        if (_line1[0] == 0)
        {
            End(_line1, Encoding.UTF8.GetBytes("measuring…", _line1));
        }
        UiRect column = UiLayout.Column(width, height);
        float size = MathF.Max(12f, 30f * UiLayout.Scale(width, height));
        float pad = size * 0.4f;
        var at = new Vector2(column.X + pad, column.Y + pad);
        fixed (byte* a = _line1, b = _line2)
        {
            float w = MathF.Max(Raylib.MeasureTextEx(font, (sbyte*)a, size, 0f).X, _line2[0] == 0 ? 0f : Raylib.MeasureTextEx(font, (sbyte*)b, size, 0f).X);
            float lines = _line2[0] == 0 ? 1 : 2;
            Raylib.DrawRectangleRec(new Rectangle(at.X - pad * 0.5f, at.Y - pad * 0.5f, w + pad, size * 1.15f * lines + pad * 0.5f), new Color(10, 14, 24, 190));
            Raylib.DrawTextEx(font, (sbyte*)a, at, size, 0f, new Color(210, 255, 200, 255));
            if (_line2[0] != 0)
            {
                Raylib.DrawTextEx(font, (sbyte*)b, at + new Vector2(0f, size * 1.15f), size, 0f, new Color(210, 255, 200, 255));
            }
        }
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }
}
