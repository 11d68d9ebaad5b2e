/*
 * Collects a run's events while it plays and writes them as one JSON report at the end. The
 * constructor hands the audio a list to fill and installs OnRaise as the channel observer, so a
 * recorder must exist before the raises it should report. Dumped objects take a separate path:
 * names are checked, resolved to objects and rendered to JSON bytes by the static methods, and the
 * caller passes those bytes to WriteReport. Dispose detaches the observer.
 */
using System.Buffers;
using System.Text.Json;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Events;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;

namespace Skyslice.Host.Headless;

/// <summary>
/// Records what a run did (channel raises as they happen) and writes the run's JSON report: frames,
/// time, raises, sounds played, analytics, log and the dumped objects.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly GameRuntime _runtime;
    /// <summary>
    /// Args holds a finished UTF-8 JSON array, and Frame is already in report numbering.
    /// </summary>
    private readonly List<(int Frame, double Time, string Channel, byte[] Args)> _raises = new();
    private readonly List<PlayedSound> _sounds = new();
    /// <summary>
    /// Kept so that Dispose can tell whether the installed observer is still this one.
    /// </summary>
    private readonly Action<string, object?, object?, int> _observer;

    public RunRecorder(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Audio.KeepEverySound(_sounds);
        _observer = OnRaise;
        // The observer is static and is replaced here, so a recorder made later takes over the
        // raises from an earlier one.
        ChannelMonitor.Observer = _observer;
    }

    public int RaiseCount => _raises.Count;

    /// <summary>
    /// Turns the arguments into JSON during the raise, so later changes to the objects passed do
    /// not alter the report. The second argument is written only when count is above 1, which keeps
    /// an unused one from showing up as a null.
    /// </summary>
    private void OnRaise(string channel, object? a, object? b, int count)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            StateDump.WriteValue(w, a, 1);
            if (count > 1)
            {
                StateDump.WriteValue(w, b, 1);
            }
            w.WriteEndArray();
        }
        // Read after the writer's using block, because disposing the writer flushes its last bytes
        // into the buffer.
        _raises.Add((Frame(_runtime.Clock.frameCount), _runtime.Clock.TimeAsDouble, channel, buffer.WrittenSpan.ToArray()));
    }

    /// <summary>Frames are counted from 0 in reports: the first frame run is frame 0.</summary>
    public static int Frame(int runtimeFrame) => System.Math.Max(0, runtimeFrame - 1);

    /// <summary>Checks that every dump name is an object of the scene or a component type.</summary>
    public static void CheckDumpNames(GameRuntime runtime, IEnumerable<string> names, Func<string, bool> isComponentType)
    {
        foreach (string name in names)
        {
            // A component type name passes even if no object carries it; the dump for it is then
            // empty.
            if (runtime.Find(name) is null && !isComponentType(name))
            {
                throw new SimScriptException($"--dump {name}: no object or component type has that name.");
            }
        }
    }

    /// <summary>The objects to dump for the given names: by object name, or every object carrying a component of that type name.</summary>
    public static List<SceneObject> ResolveDump(GameRuntime runtime, IEnumerable<string> names)
    {
        var result = new List<SceneObject>();
        // Keeps an object that matches several names from being listed twice; the first match sets
        // its place.
        var seen = new HashSet<SceneObject>();
        foreach (string name in names)
        {
            if (runtime.Find(name) is { } obj)
            {
                if (seen.Add(obj))
                {
                    result.Add(obj);
                }
                // An object's name wins: the same text is not tried as a type name as well.
                continue;
            }
            foreach (Scene scene in runtime.Scenes)
            {
                foreach (SceneObject o in scene.AllObjects)
                {
                    // Compares the exact type's short name, so a base class name does not match.
                    // The type test must come before seen.Add, or objects that fail it would be
                    // marked as seen and lost to later names.
                    if (o.Components.Any(c => c.GetType().Name == name) && seen.Add(o))
                    {
                        result.Add(o);
                    }
                }
            }
        }
        return result;
    }

    /// <summary>Renders the dumped objects now, while their scene still runs.</summary>
    public static List<(string Name, byte[] Json)> RenderObjects(IEnumerable<SceneObject> objects)
    {
        var list = new List<(string, byte[])>();
        foreach (SceneObject o in objects)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                StateDump.WriteObject(w, o);
            }
            list.Add((o.Name, buffer.WrittenSpan.ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Frames and time are written as the caller gives them. Disposing the writer flushes it but
    /// leaves the output stream open for the caller.
    /// </summary>
    public void WriteReport(Stream output, int frames, double time, IReadOnlyList<(string Name, byte[] Json)> objects, ILog log, IAnalytics analytics)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("frames", frames);
        w.WriteNumber("time", System.Math.Round(time, 4));
        w.WriteStartArray("raises");
        foreach ((int frame, double t, string channel, byte[] args) in _raises)
        {
            w.WriteStartObject();
            // Already converted by OnRaise; calling Frame again would make it one too low. Sounds,
            // analytics and log entries still hold runtime frames and are converted below.
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", System.Math.Round(t, 4));
            w.WriteString("channel", channel);
            w.WritePropertyName("args");
            // The bytes are one complete JSON value, so they go in as they are and not as a quoted
            // string.
            w.WriteRawValue(args);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // What the run sounds like, without a sound card: every sound in order, muted ones marked.
        w.WriteStartArray("sounds");
        foreach (PlayedSound p in _sounds)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Frame(p.Frame));
            w.WriteString("clip", p.Clip);
            w.WriteNumber("pitch", System.Math.Round(p.Pitch, 4));
            w.WriteNumber("volume", System.Math.Round(p.Volume, 4));
            // Written only when true, so a reader must take a missing "muted" as false.
            if (p.Muted)
            {
                w.WriteBoolean("muted", true);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("analytics");
        foreach (AnalyticsReport r in analytics.Reports)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Frame(r.Frame));
            w.WriteNumber("time", System.Math.Round(r.Time, 4));
            w.WriteString("report", r.Report);
            // The fields sit beside frame, time and report in the same object, not in a nested
            // one.
            foreach ((string k, object v) in r.Fields)
            {
                w.WritePropertyName(k);
                StateDump.WriteValue(w, v, 1);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("log");
        foreach (LogEntry e in log.Entries)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Frame(e.Frame));
            w.WriteNumber("time", System.Math.Round(e.Time, 4));
            w.WriteString("level", e.Level.ToString().ToLowerInvariant());
            w.WriteString("text", e.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // A JSON object keyed by object name, unlike the arrays above.
        w.WriteStartObject("objects");
        foreach ((string name, byte[] json) in objects)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public void Dispose()
    {
        // Clears the observer only if it is still this recorder's, so disposing an old recorder
        // does not cut off a newer one.
        if (ChannelMonitor.Observer == _observer)
        {
            ChannelMonitor.Observer = null;
        }
    }
}
