/*
 * Turns JSON text into the timed steps and recorded values that a headless run plays. Load reads a
 * file up to a size limit and hands the text to Parse, which reads the top-level keys and passes
 * the elements of "steps" to ParseStep; that returns a step to play, or stores a recorded reading
 * in a RecordedValues and returns null. Text that fails to parse but starts like a recording is
 * repaired by CloseCutOff and parsed once more. StraightStroke builds a script directly in code.
 * Errors in a step name its place, such as steps[3].drag[0], so the where text is passed down
 * through the helpers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skyslice.Platform.Input;

namespace Skyslice.Host.Headless;

/// <summary>
/// A sim script: <c>{ "dt": 0.0166667, "frames": 900, "steps": [ { "frame": 0, … } ] }</c>. A recording of a
/// run (docs/replay.md) is a script too, with a step per frame for its time step and the values the run read
/// from outside.
/// </summary>
public sealed class SimScript
{
    /// <summary>
    /// Null when the script gives none; the runner then falls back to its default. A dt step
    /// overrides it for one frame.
    /// </summary>
    public float? Dt { get; init; }

    /// <summary>
    /// Null when a plain script gives none. A recording without it gets the frame of its last time
    /// step plus one: dt steps at frames 0 to 41 give 42, and no dt steps give 0.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// In file order, not sorted by frame. Clock, localTime, random, stored and end steps are not
    /// in here.
    /// </summary>
    public IReadOnlyList<SimStep> Steps { get; init; } = [];

    /// <summary>The scene a recording was made in; sim uses it when no --scene is given.</summary>
    public string? Scene { get; init; }

    /// <summary>The random seed a recording was made with.</summary>
    public int? Seed { get; init; }

    /// <summary>True for a recording of a run (its first key is "recording").</summary>
    public bool IsRecording { get; init; }

    /// <summary>What a replay should say before it starts: one line each (a recording of another version, say).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>True for a recording that was cut off (the run died) and closed when read.</summary>
    public bool WasCutOff { get; init; }

    /// <summary>Wall-clock readings of a recording, in the order they were taken.</summary>
    public IReadOnlyList<DateTimeOffset> Clock { get; init; } = [];

    /// <summary>Local-time conversions of a recording, in order.</summary>
    public IReadOnlyList<DateTimeOffset> LocalTimes { get; init; } = [];

    /// <summary>Random draws of a recording, in order.</summary>
    public IReadOnlyList<double> Random { get; init; } = [];

    /// <summary>Saved values as a recorded run first found them (null: not saved).</summary>
    public IReadOnlyDictionary<string, string?> Stored { get; init; } = new Dictionary<string, string?>();

    /// <summary>The largest script read, in characters: an hour of a recorded run is a few megabytes.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>The most frames a script or recording runs: about two days at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>The version a recording's first key gives ("recording": 1).</summary>
    public const int RecordingVersion = 1;

    /// <summary>
    /// Cuts a value to 40 characters for a warning, since the JSON in its place may be of any kind
    /// and length.
    /// </summary>
    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    /// <summary>
    /// Level <paramref name="levelIndex"/> (0 is the first) chosen on the start screen and played with one
    /// straight stroke on the ground from <paramref name="from"/> to <paramref name="to"/>, drawn a point a
    /// frame; <paramref name="frames"/> long.
    /// </summary>
    public static SimScript StraightStroke(int levelIndex, Vector2 from, Vector2 to, float dt, int frames)
    {
        // The longest gap between two neighbouring points, in ground units.
        const float Spacing = 0.45f;
        // Rounding up keeps the gap within Spacing: a distance of 2 gives 2 / 0.45 = 4.44, so 5
        // gaps and 6 points. At least one gap is kept, so equal ends still give two points and the
        // division by n below is defined.
        int n = System.Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / Spacing));
        var points = new SimPoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // i runs from 0 to n inclusive, so both ends of the stroke are among the points.
            points[i] = new SimPoint(from + (to - from) * ((float)i / n), IsScreen: false);
        }
        using JsonDocument level = JsonDocument.Parse(levelIndex.ToString(CultureInfo.InvariantCulture));
        // The level is set before the click that starts play, and the press waits until frame 10.
        // With 6 points the drag starts at 11 and the release comes at 12 + 6 = 18, so frames must
        // be at least 19 for the stroke to be let go. The level number is cloned because its
        // JsonDocument is disposed when this method returns.
        return new SimScript
        {
            Dt = dt,
            Frames = frames,
            Steps =
            [
                new SimStep.Set(0, "LevelsCtrl", "currentLevel", level.RootElement.Clone()),
                new SimStep.Click(1, "PlayButton"),
                new SimStep.Press(10, points[0]),
                new SimStep.Drag(11, points, 1),
                new SimStep.Release(12 + points.Length),
            ],
        };
    }

    /// <summary>
    /// Reads the file as text and leaves the content to Parse, with the path as the name shown in
    /// errors. Failures to open or read become a SimScriptException, so the caller has one kind of
    /// error to handle.
    /// </summary>
    public static SimScript Load(string path)
    {
        // Checked first because opening a folder as a file fails with an access error that would
        // not tell the user what is wrong.
        if (Directory.Exists(path))
        {
            throw new SimScriptException($"{path}: a folder, not a script.");
        }
        string text;
        try
        {
            // A pipe or a device reports no size, and opening a pipe would wait for a writer: neither is opened.
            if (new FileInfo(path) is { Exists: true, Length: 0 })
            {
                throw new SimScriptException($"{path}: the script is empty, or is not a regular file (a pipe or a device).");
            }
            // FileShare.ReadWrite allows reading a file that another process still holds open for
            // writing, such as a recording in progress. A path that does not exist passes the
            // check above and fails here, which the catch turns into a script error. The stream's
            // own buffer is off, as StreamReader has one.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            using var reader = new StreamReader(fs);
            // Read at most MaxBytes and one more char: a device that never ends (/dev/zero) is refused, not read forever.
            var buffer = new char[MaxBytes + 1];
            // ReadBlock goes on until the buffer is full or the text ends, whereas Read may return
            // early with fewer characters.
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            // The one extra character tells a script of exactly MaxBytes, which is accepted, from
            // a longer one.
            if (n > MaxBytes)
            {
                throw new SimScriptException($"{path}: the script is larger than {MaxBytes / (1 << 20)} MiB.");
            }
            // The buffer has the full size whatever was read, so just the first n characters
            // count.
            text = new string(buffer, 0, n);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SimScriptException($"{path}: cannot read the script ({ex.Message}).");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Builds a script from JSON text; name stands at the head of error messages. Keys may come in
    /// any order, and one that is not known is refused, so a misspelt "frames" does not silently
    /// give the default length.
    /// </summary>
    public static SimScript Parse(string json, string name = "script")
    {
        JsonDocument doc;
        bool cutOff = false;
        try
        {
            // Comments are allowed in a script, but trailing commas are not. A cut-off recording
            // therefore fails here and reaches the repair in the catch.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // A recording is written a step a line as the run goes; one whose run died is closed after its last whole line.
            if (!json.StartsWith(Replay.RunRecording.Marker, StringComparison.Ordinal) || CloseCutOff(json) is not { } closed)
            {
                throw new SimScriptException($"{name}: not valid JSON ({ex.Message}).");
            }
            try
            {
                // The repaired text is parsed with the same options, so a recording is held to the
                // same limits whether or not it was cut off.
                doc = JsonDocument.Parse(closed, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip });
                // Set after the parse has succeeded; the runner uses it to warn that the replay
                // ends early.
                cutOff = true;
            }
            catch (JsonException)
            {
                // Reports the first error, not that of the repaired text, so the position in the
                // message fits the user's file.
                throw new SimScriptException($"{name}: not valid JSON ({ex.Message}).");
            }
        }
        // The document is disposed at the end of this block, so whatever goes into the script must
        // be a plain value or a cloned element.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SimScriptException($"{name}: expected an object with \"steps\".");
            }
            float? dt = null;
            int? frames = null;
            string? scene = null;
            int? seed = null;
            bool recording = false;
            var steps = new List<SimStep>();
            var values = new RecordedValues();
            var warnings = new List<string>();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "dt":
                        // Zero is refused here, while a dt step accepts it: this value applies to
                        // the whole run.
                        dt = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is > 0 and <= 1
                            ? (float)p.Value.GetDouble()
                            : throw new SimScriptException($"{name}: \"dt\" must be a number of seconds above 0 and at most 1.");
                        break;
                    case "frames":
                        // A number that is valid but too large gets its own message with the
                        // limit. Zero is allowed and plays no frames.
                        frames = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int f) && f >= 0
                            ? f <= MaxFrames ? f : throw new SimScriptException($"{name}: \"frames\" is {f}; a script runs at most {MaxFrames} frames.")
                            : throw new SimScriptException($"{name}: \"frames\" must be a whole number, 0 or more.");
                        break;
                    case "steps":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            throw new SimScriptException($"{name}: \"steps\" must be an array.");
                        }
                        int i = 0;
                        foreach (JsonElement s in p.Value.EnumerateArray())
                        {
                            // A null result means the step was a recorded reading, already stored
                            // in values, or the end mark.
                            if (ParseStep(s, $"{name}: steps[{i}]", values) is { } step)
                            {
                                steps.Add(step);
                            }
                            // Counts the elements that gave no step too, so the index in an error
                            // matches the position in the file.
                            i++;
                        }
                        break;
                    case "recording":
                        recording = true;
                        // Another version, or a value that is no version, gives a warning and not
                        // an error: the steps are still read by the present rules.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int version) || version != RecordingVersion)
                        {
                            warnings.Add($"{name} is a recording of version {Shown(p.Value)}; this Skyslice writes version {RecordingVersion} and replays it as one.");
                        }
                        break;
                    case "scene":
                        scene = p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } sc
                            ? sc
                            : throw new SimScriptException($"{name}: \"scene\" must be a scene name.");
                        break;
                    case "seed":
                        seed = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int sd)
                            ? sd
                            : throw new SimScriptException($"{name}: \"seed\" must be a whole number.");
                        break;
                    // Accepted for editors and human readers, and ignored.
                    case "$schema":
                    case "description":
                        break;
                    default:
                        throw new SimScriptException($"{name}: unknown key \"{p.Name}\" (expected dt, frames, steps).");
                }
            }
            // Looks at keyState steps, whose names ParseStep has already put in lower case. Names
            // the game does not know are kept in the steps and lead to a warning.
            string[] unknown = steps.OfType<SimStep.KeyTo>().Select(static k => k.Name).Distinct(StringComparer.Ordinal)
                .Where(static n => !KeyNames.IsKnown(n)).ToArray();
            if (unknown.Length > 0)
            {
                // At most five names are listed, which keeps the warning to one readable line.
                warnings.Add($"{name} names keys the game does not have ({string.Join(", ", unknown.Take(5).Select(static n => "\"" + n + "\""))}); they are replayed by name only.");
            }
            // A recording cut off before its end knows its frames from its time steps.
            frames ??= recording ? steps.OfType<SimStep.Dt>().Select(static d => d.Frame + 1).DefaultIfEmpty(0).Max() : null;
            return new SimScript
            {
                Dt = dt,
                Frames = frames,
                Steps = steps,
                Scene = scene,
                Seed = seed,
                IsRecording = recording,
                WasCutOff = cutOff,
                Warnings = warnings,
                Clock = values.Clock,
                LocalTimes = values.LocalTimes,
                Random = values.Random,
                Stored = values.Stored,
            };
        }
    }

    /// <summary>
    /// Must match the cases in ParseStep: a name that is not listed here is refused before the
    /// switch is reached, and one listed without a case ends in its default branch. Error messages
    /// show the list in this order.
    /// </summary>
    private static readonly string[] Actions =
        ["call", "click", "press", "drag", "release", "key", "set", "dt", "screen", "pointer", "button", "keyState", "clock", "localTime", "random", "stored", "end"];

    /// <summary>
    /// The words a "to" may hold, compared with case. They are passed on as text in ButtonTo and
    /// KeyTo.
    /// </summary>
    private static readonly string[] Transitions = ["press", "release", "tap", "repress", "hold", "free"];

    /// <summary>
    /// Gathers the recorded readings while Parse walks the steps. Its collections become the
    /// script's own, without a copy, so one instance serves one Parse.
    /// </summary>
    private sealed class RecordedValues
    {
        public List<DateTimeOffset> Clock { get; } = new();

        public List<DateTimeOffset> LocalTimes { get; } = new();

        public List<double> Random { get; } = new();

        /// <summary>
        /// Keys are compared exactly, so two that differ in case are two entries.
        /// </summary>
        public Dictionary<string, string?> Stored { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Closes a cut-off recording after its last whole step line (before the first line that is not one,
    /// wherever the file was torn); null when nothing whole is left.
    /// </summary>
    private static string? CloseCutOff(string json)
    {
        // The first line is the recording's head with the opening of the steps array. It is kept
        // unchecked; without a line break after it there is no step to save.
        int start = json.IndexOf('\n');
        if (start < 0)
        {
            return null;
        }
        // end is the index just after the last whole step line, at is where the next line starts.
        // Both begin after the head, so end staying put means that no step was whole.
        int end = start + 1, at = start + 1;
        while (at < json.Length)
        {
            int newline = json.IndexOf('\n', at);
            // A last line without a line break is dropped even if it looks complete, as the
            // writing may have stopped inside it.
            if (newline < 0 || !IsWholeStep(json.AsSpan(at, newline - at)))
            {
                break;
            }
            end = at = newline + 1;
        }
        // The last whole line ends in a comma and a line break, at end - 2 and end - 1. Both are
        // cut, as a trailing comma would not parse, and "]}" closes the steps array and the root
        // object. After a head line, {"frame":0,"dt":0.5}, followed by a torn {"fra becomes
        // {"frame":0,"dt":0.5} and the closing line.
        return end == start + 1 ? null : json[..(end - 2)] + "\n]}";
    }

    /// <summary>
    /// Tells whether a line holds one JSON object followed by a comma. What the object says is left
    /// to ParseStep, which may still refuse it.
    /// </summary>
    private static bool IsWholeStep(ReadOnlySpan<char> line)
    {
        // A quick look at both ends spares the parser most torn lines; the shortest text to pass
        // is "{},".
        if (line.Length < 3 || line[0] != '{' || !line.EndsWith("},", StringComparison.Ordinal))
        {
            return false;
        }
        try
        {
            using JsonDocument step = JsonDocument.Parse(line[..^1].ToString());
            // Two objects on one line do not get here, because the parser accepts a single value
            // and throws on what follows.
            return step.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads one step: checks the frame, finds the single action key, then reads its value. Returns
    /// null where the step gives the run nothing to play by frame; recorded readings go into values
    /// instead.
    /// </summary>
    private static SimStep? ParseStep(JsonElement s, string where, RecordedValues values)
    {
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw new SimScriptException($"{where}: expected an object with \"frame\" and one action.");
        }
        if (!s.TryGetProperty("frame", out JsonElement fe) || fe.ValueKind != JsonValueKind.Number || !fe.TryGetInt32(out int frame) || frame < 0)
        {
            throw new SimScriptException($"{where}: \"frame\" must be a whole number, 0 or more.");
        }
        // Frames count from 0, so the last one allowed is MaxFrames - 1.
        if (frame >= MaxFrames)
        {
            throw new SimScriptException($"{where}: \"frame\" is {frame}; a script runs at most {MaxFrames} frames.");
        }
        string? action = null;
        foreach (JsonProperty p in s.EnumerateObject())
        {
            // These keys go along with an action and are not actions themselves. They are skipped
            // whatever the action is, so a "perFrame" beside a "click" has no effect.
            if (p.Name is "frame" or "perFrame" or "value" or "to")
            {
                continue;
            }
            if (!Actions.Contains(p.Name))
            {
                throw new SimScriptException($"{where}: unknown action \"{p.Name}\" (known: {string.Join(", ", Actions)}).");
            }
            // With two actions in one object their order would be unclear; two steps with the same
            // frame say it plainly.
            if (action is not null)
            {
                throw new SimScriptException($"{where}: one action per step, found \"{action}\" and \"{p.Name}\".");
            }
            action = p.Name;
        }
        if (action is null)
        {
            throw new SimScriptException($"{where}: no action (known: {string.Join(", ", Actions)}).");
        }
        JsonElement v = s.GetProperty(action);
        switch (action)
        {
            case "call":
            {
                (string type, string member) = TypeDotMember(v, where, "call");
                return new SimStep.Call(frame, type, member);
            }
            case "set":
            {
                (string type, string member) = TypeDotMember(v, where, "set");
                // Whether the value fits the field is not known yet: the runner checks that when
                // it sets the field.
                if (!s.TryGetProperty("value", out JsonElement value))
                {
                    throw new SimScriptException($"{where}: \"set\" needs a \"value\".");
                }
                // Cloned because the step outlives the document, which Parse disposes.
                return new SimStep.Set(frame, type, member, value.Clone());
            }
            case "click":
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } el
                    ? new SimStep.Click(frame, el)
                    : throw new SimScriptException($"{where}: \"click\" takes an object name.");
            case "press":
                return new SimStep.Press(frame, ParsePoint(v, where + ".press"));
            case "drag":
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
                {
                    throw new SimScriptException($"{where}: \"drag\" takes a non-empty array of points.");
                }
                var points = new List<SimPoint>();
                int k = 0;
                foreach (JsonElement pt in v.EnumerateArray())
                {
                    points.Add(ParsePoint(pt, $"{where}.drag[{k++}]"));
                }
                int perFrame = 1;
                // Optional: without it the drag has a perFrame of 1.
                if (s.TryGetProperty("perFrame", out JsonElement pf))
                {
                    perFrame = pf.ValueKind == JsonValueKind.Number && pf.TryGetInt32(out int n) && n >= 1
                        ? n
                        : throw new SimScriptException($"{where}: \"perFrame\" must be a whole number, 1 or more.");
                }
                return new SimStep.Drag(frame, points, perFrame);
            }
            case "release":
                // False is refused too, as it would read like a step that does nothing.
                return v.ValueKind == JsonValueKind.True
                    ? new SimStep.Release(frame)
                    : throw new SimScriptException($"{where}: \"release\" takes true.");
            case "key":
                // Lower-cased, so "Space" and "space" name the same key.
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } key
                    ? new SimStep.Key(frame, key.ToLowerInvariant())
                    : throw new SimScriptException($"{where}: \"key\" takes a key name such as \"space\".");
            case "dt":
                // A window's first frame may take no time at all.
                return v.ValueKind == JsonValueKind.Number && v.GetSingle() is >= 0f and <= 1f and float seconds
                    ? new SimStep.Dt(frame, seconds)
                    : throw new SimScriptException($"{where}: \"dt\" must be a number of seconds from 0 to 1.");
            case "screen":
            {
                Vector2 size = Pair(v, where + ".screen");
                // Pair lets through fractions, negative numbers and sizes up to a million, so the
                // range and wholeness are checked here: 1920.5 or 0 is refused, 1920 by 1080
                // passes.
                return size.X is >= 1 and <= 65536 && size.Y is >= 1 and <= 65536 && size.X == MathF.Floor(size.X) && size.Y == MathF.Floor(size.Y)
                    ? new SimStep.Screen(frame, (int)size.X, (int)size.Y)
                    : throw new SimScriptException($"{where}: \"screen\" takes a width and a height in whole pixels.");
            }
            case "pointer":
                return new SimStep.Pointer(frame, Pair(v, where + ".pointer"));
            case "button":
                // Unlike press and release, this names the button and needs a "to" with the change
                // it makes.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int button) && button is >= 0 and < Skyslice.Platform.Input.InputState.ButtonCount
                    ? new SimStep.ButtonTo(frame, button, Transition(s, where))
                    : throw new SimScriptException($"{where}: \"button\" takes 0, 1 or 2.");
            case "keyState":
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name
                    ? new SimStep.KeyTo(frame, name.ToLowerInvariant(), Transition(s, where))
                    : throw new SimScriptException($"{where}: \"keyState\" takes a key name.");
            case "clock":
                // Just the reading is kept, in file order; the frame has been checked but is
                // dropped. The same goes for localTime and random, so moving such steps about
                // changes what a replay is given.
                values.Clock.Add(Time(v, where + ".clock"));
                return null;
            case "localTime":
                values.LocalTimes.Add(Time(v, where + ".localTime"));
                return null;
            case "random":
                values.Random.Add(v.ValueKind == JsonValueKind.Number
                    ? v.TryGetInt32(out int whole) ? whole : v.GetSingle()
                    : throw new SimScriptException($"{where}: \"random\" takes a number."));
                return null;
            case "stored":
            {
                string storedKey = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SimScriptException($"{where}: \"stored\" takes a key.");
                // Without a "value" this is the default element, whose kind is Undefined, and the
                // switch below refuses it. An explicit null is a valid value and means that
                // nothing was saved.
                JsonElement value = s.TryGetProperty("value", out JsonElement sv) ? sv : default;
                // TryAdd keeps the first entry for a key, as the replay must start from what the
                // run found at first. A later one for the same key is checked but not used.
                values.Stored.TryAdd(storedKey, value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new SimScriptException($"{where}: \"stored\" needs a \"value\": a text or null."),
                });
                return null;
            }
            // Marks the end of a recording and carries nothing to play.
            case "end":
                return null;
            default:
                throw new SimScriptException($"{where}: unknown action \"{action}\".");
        }
    }

    /// <summary>
    /// There is no default: a button or keyState step without "to" is an error.
    /// </summary>
    private static string Transition(JsonElement s, string where) =>
        s.TryGetProperty("to", out JsonElement to) && to.ValueKind == JsonValueKind.String && Transitions.Contains(to.GetString())
            ? to.GetString()!
            : throw new SimScriptException($"{where}: \"to\" must be one of {string.Join(", ", Transitions)}.");

    /// <summary>
    /// The "O" format is strict: it wants seven decimals of a second, so a time in whole seconds is
    /// refused. Parsing does not depend on the machine's culture.
    /// </summary>
    private static DateTimeOffset Time(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String &&
        DateTimeOffset.TryParseExact(v.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTimeOffset t)
            ? t
            : throw new SimScriptException($"{where}: expected a time such as \"2026-12-24T15:30:00.0000000+00:00\".");

    /// <summary>
    /// Splits at the last dot: "PlayManager.StartGame" has it at index 11 and gives "PlayManager"
    /// and "StartGame". No dot, or one at either end, would leave a part empty and is refused.
    /// </summary>
    private static (string Type, string Member) TypeDotMember(JsonElement v, string where, string action)
    {
        string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A value that is not text gives -1 as well, so the test below covers both cases.
        int dot = text?.LastIndexOf('.') ?? -1;
        if (text is null || dot <= 0 || dot == text.Length - 1)
        {
            throw new SimScriptException($"{where}: \"{action}\" takes \"Type.member\", for example \"PlayManager.StartGame\".");
        }
        return (text[..dot], text[(dot + 1)..]);
    }

    /// <summary>
    /// The form of the JSON decides the kind of point: an array is on the ground, an object with
    /// "screen" is in pixels.
    /// </summary>
    private static SimPoint ParsePoint(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("screen", out JsonElement screen))
        {
            return new SimPoint(Pair(screen, where + ".screen"), IsScreen: true);
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            return new SimPoint(Pair(v, where), IsScreen: false);
        }
        throw new SimScriptException($"{where}: a point is [x, z] or {{\"screen\": [px, py]}}.");
    }

    /// <summary>
    /// Shared by points, pointer positions and screen sizes, so it checks just what they have in
    /// common; the callers add their own limits.
    /// </summary>
    private static Vector2 Pair(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 ||
            v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
        {
            throw new SimScriptException($"{where}: expected two numbers.");
        }
        double a = v[0].GetDouble(), b = v[1].GetDouble();
        // Checked as doubles, before narrowing to float. A limit of a million either way also
        // catches slips such as 1e9, and a number too large for a double.
        if (!double.IsFinite(a) || !double.IsFinite(b) || System.Math.Abs(a) > 1e6 || System.Math.Abs(b) > 1e6)
        {
            // The invariant culture writes a decimal point, so the comma between the two numbers
            // stays clear.
            throw new SimScriptException(string.Create(CultureInfo.InvariantCulture, $"{where}: the point ({a}, {b}) is out of range."));
        }
        return new Vector2((float)a, (float)b);
    }
}
