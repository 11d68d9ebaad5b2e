using System.Globalization;
using Skyslice.Platform.Input;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Replay;

/// <summary>
/// Records everything a run reads from outside, as a sim script: each frame's time step, the screen size when
/// it changes, the pointer, buttons and keys, the wall-clock readings, random draws and the saved values read
/// before the run wrote them. The script is written as the run goes (one step a line, so a run that dies
/// leaves every frame before it) and completed at the end; <c>sim --script</c> replays it frame for frame.
/// </summary>
public sealed class RunRecording : IFrameObserver, IDisposable
{
    /// <summary>The first line of every recording: a reader knows a cut-off recording by it and can close it.</summary>
    public const string Marker = "{\"recording\": 1,";

    private readonly GameRuntime _runtime;
    private readonly MemoryStream _memory = new();
    private readonly StreamWriter _text;
    private readonly FileStream? _file;
    private readonly string? _path;
    private readonly char[] _line = new char[256];
    private readonly bool[] _held = new bool[InputState.ButtonCount];
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _scratch = new();
    private int _frame = -1;
    private int _lineLength;
    private int _unflushedFrames;
    private ScreenInfo _screen;
    private System.Numerics.Vector2 _pointer;
    private bool _hadPointer;
    private bool _completed;
    private bool _disposed;

    private RunRecording(GameRuntime runtime, string scene, int seed, string? path, FileStream? file)
    {
        _runtime = runtime;
        _path = path;
        _text = new StreamWriter(_memory, new System.Text.UTF8Encoding(false), 1 << 14) { AutoFlush = false };
        _file = path is null ? null : file ?? Claim(path);
        WriteRaw(Marker + " \"scene\": " + Quote(scene) + ", \"seed\": " + seed.ToString(CultureInfo.InvariantCulture) + ", \"steps\": [\n");
    }

    /// <summary>The frames recorded so far.</summary>
    public int Frames => _frame + 1;

    /// <summary>
    /// Starts recording <paramref name="services"/>' clock, random source and store, before the first scene
    /// loads; <see cref="Attach"/> then follows the runtime's frames. <paramref name="path"/> (may be null: in
    /// memory only) gets the script as it is written. Throws IOException or UnauthorizedAccessException when
    /// the file cannot be made.
    /// </summary>
    public static RunRecording Start(GameServices services, GameRuntime runtime, string scene, int seed, string? path) =>
        Start(services, runtime, scene, seed, path, file: null);

    /// <summary>As above, writing into <paramref name="file"/>, already taken by <see cref="Claim"/> for <paramref name="path"/>.</summary>
    public static RunRecording Start(GameServices services, GameRuntime runtime, string scene, int seed, string? path, FileStream? file)
    {
        var recording = new RunRecording(runtime, scene, seed, path, file);
        services.WallClock = new RecordingWallClock(services.WallClock, recording);
        services.Random = new RecordingRandom(services.Random, recording);
        services.Store = new RecordingStore(services.Store, recording);
        runtime.FrameObserver = recording;
        return recording;
    }

    /// <summary>
    /// Opens the recording file for this run alone, emptied: a second run recording into the same file is
    /// refused (an IOException) before it changes a byte, so two runs never interleave their lines.
    /// </summary>
    public static FileStream Claim(string path)
    {
        // Not FileMode.Create: that empties the file before the lock is tried, under the run that holds it.
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        try
        {
            file.SetLength(0);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// <see cref="Claim"/>, with the reason a file cannot be taken in one sentence for the player: another
    /// run holds it, or the system's own words.
    /// </summary>
    public static FileStream ClaimOrExplain(string path)
    {
        try
        {
            return Claim(path);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            throw new Cli.UsageException($"{path} is being recorded by another run of the game; name another file for --record.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new Cli.UsageException($"{path}: cannot write the recording ({ex.Message.TrimEnd('.')}).");
        }
    }

    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The script frame that values read now belong to: the frame being run, or the first one before it starts.</summary>
    private int CurrentFrame => System.Math.Max(_frame, 0);

    public void FrameStarted(int frame, float dt)
    {
        _frame = frame - 1;
        InputState input = _runtime.Input;
        Begin().Add("\"dt\": ").Add(dt).End();
        ScreenInfo screen = _runtime.Screen;
        if (screen.Width != _screen.Width || screen.Height != _screen.Height)
        {
            _screen = screen;
            Begin().Add("\"screen\": [").Add(screen.Width).Add(", ").Add(screen.Height).Add("]").End();
        }
        if (input.HasPointer && (!_hadPointer || input.PointerPosition != _pointer))
        {
            _hadPointer = true;
            _pointer = input.PointerPosition;
            Begin().Add("\"pointer\": [").Add(_pointer.X).Add(", ").Add(_pointer.Y).Add("]").End();
        }
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            // What the player did, not what the game behind the interface saw of it.
            bool held = input.RawButton(b);
            string? to = Transition(input.RawButtonDown(b), input.RawButtonUp(b), held, _held[b]);
            _held[b] = held;
            if (to is not null)
            {
                Begin().Add("\"button\": ").Add(b).Add(", \"to\": \"").Add(to).Add("\"").End();
            }
        }
        RecordKeys(input);
        if (++_unflushedFrames >= 30)
        {
            Flush();
        }
    }

    private void RecordKeys(InputState input)
    {
        _scratch.Clear();
        _scratch.AddRange(input.KeysDownThisFrame);
        foreach (string k in input.KeysUpThisFrame)
        {
            if (!_scratch.Contains(k))
            {
                _scratch.Add(k);
            }
        }
        foreach (string k in input.KeysHeld)
        {
            if (!_keysHeld.Contains(k) && !_scratch.Contains(k))
            {
                _scratch.Add(k);
            }
        }
        foreach (string k in _keysHeld)
        {
            if (!input.GetKey(k) && !_scratch.Contains(k))
            {
                _scratch.Add(k);
            }
        }
        foreach (string k in _scratch)
        {
            bool held = input.GetKey(k);
            string? to = Transition(input.GetKeyDown(k), input.GetKeyUp(k), held, _keysHeld.Contains(k));
            if (held)
            {
                _keysHeld.Add(k);
            }
            else
            {
                _keysHeld.Remove(k);
            }
            if (to is not null)
            {
                Begin().Add("\"keyState\": ").Add(Quote(k)).Add(", \"to\": \"").Add(to).Add("\"").End();
            }
        }
    }

    /// <summary>What a button or key did this frame, as the replay names it; null when nothing changed.</summary>
    internal static string? Transition(bool down, bool up, bool held, bool wasHeld) => (down, up) switch
    {
        (true, true) => held ? "repress" : "tap",
        (true, false) => "press",
        (false, true) => "release",
        _ when held != wasHeld => held ? "hold" : "free",
        _ => null,
    };

    internal void Clock(DateTimeOffset value) => Begin().Add("\"clock\": \"").Add(value).Add("\"").End();

    internal void LocalTime(DateTimeOffset value) => Begin().Add("\"localTime\": \"").Add(value).Add("\"").End();

    internal void RandomInt(int value) => Begin().Add("\"random\": ").Add(value).End();

    internal void RandomFloat(float value) => Begin().Add("\"random\": ").Add(value).End();

    internal void Stored(string key, string? value) =>
        WriteLine("{\"frame\": " + CurrentFrame.ToString(CultureInfo.InvariantCulture) + ", \"stored\": " + Quote(key) +
                  ", \"value\": " + (value is null ? "null" : Quote(value)) + "},\n");

    /// <summary>
    /// The whole script so far, closed: what <see cref="Complete"/> writes, and what a player's "save a replay"
    /// writes while the run goes on.
    /// </summary>
    public void WriteTo(Stream output)
    {
        _text.Flush();
        output.Write(_memory.GetBuffer(), 0, (int)_memory.Length);
        output.Write(System.Text.Encoding.UTF8.GetBytes(Closing()));
    }

    /// <summary>Ends the recording: the file is replaced, atomically, by the complete script.</summary>
    public void Complete()
    {
        if (_completed)
        {
            return;
        }
        _completed = true;
        Flush();
        // Replaced while still held, so no other run takes the file between the two; Windows renames over
        // no file that is open, so there it is let go first.
        if (OperatingSystem.IsWindows())
        {
            _file?.Dispose();
        }
        try
        {
            if (_path is not null)
            {
                AtomicFile.Write(_path, WriteTo);
            }
        }
        finally
        {
            _file?.Dispose();
        }
    }

    /// <summary>Stops recording; what the run reads after this (its last disable calls, say) is not written.</summary>
    public void Dispose()
    {
        _disposed = true;
        if (_runtime.FrameObserver == this)
        {
            _runtime.FrameObserver = null;
        }
        _file?.Dispose();
        _text.Dispose();
    }

    private string Closing() =>
        "{\"frame\": " + CurrentFrame.ToString(CultureInfo.InvariantCulture) + ", \"end\": true}\n], \"frames\": " +
        Frames.ToString(CultureInfo.InvariantCulture) + "}\n";

    private void Flush()
    {
        _unflushedFrames = 0;
        _text.Flush();
        if (_file is not null)
        {
            long have = _file.Position;
            _file.Write(_memory.GetBuffer(), (int)have, (int)(_memory.Length - have));
            _file.Flush();
        }
    }

    private RunRecording Begin()
    {
        _lineLength = 0;
        return Add("{\"frame\": ").Add(CurrentFrame).Add(", ");
    }

    private void End()
    {
        Add("},\n");
        if (!_disposed)
        {
            _text.Write(_line, 0, _lineLength);
        }
    }

    private RunRecording Add(string s)
    {
        s.AsSpan().CopyTo(_line.AsSpan(_lineLength));
        _lineLength += s.Length;
        return this;
    }

    private RunRecording Add(int v)
    {
        v.TryFormat(_line.AsSpan(_lineLength), out int n, default, CultureInfo.InvariantCulture);
        _lineLength += n;
        return this;
    }

    private RunRecording Add(float v)
    {
        // The shortest text that reads back as the same float.
        v.TryFormat(_line.AsSpan(_lineLength), out int n, "R", CultureInfo.InvariantCulture);
        _lineLength += n;
        return this;
    }

    private RunRecording Add(DateTimeOffset v)
    {
        v.TryFormat(_line.AsSpan(_lineLength), out int n, "O", CultureInfo.InvariantCulture);
        _lineLength += n;
        return this;
    }

    private void WriteLine(string line)
    {
        if (!_disposed)
        {
            _text.Write(line);
        }
    }

    private void WriteRaw(string text) => _text.Write(text);

    private static string Quote(string s) => "\"" + System.Text.Json.JsonEncodedText.Encode(s).ToString() + "\"";
}
