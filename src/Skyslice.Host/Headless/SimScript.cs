using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Skyslice.Host.Headless;

/// <summary>A sim script: <c>{ "dt": 0.0166667, "frames": 900, "steps": [ { "frame": 0, … } ] }</c>.</summary>
public sealed class SimScript
{
    public float? Dt { get; init; }

    public int? Frames { get; init; }

    public IReadOnlyList<SimStep> Steps { get; init; } = [];

    /// <summary>The largest script read, in characters.</summary>
    public const int MaxBytes = 8 << 20;

    public static SimScript Load(string path)
    {
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            using var reader = new StreamReader(fs);
            // Read at most MaxBytes and one more char: a device that never ends (/dev/zero) is refused, not read forever.
            var buffer = new char[MaxBytes + 1];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            if (n > MaxBytes)
            {
                throw new SimScriptException($"{path}: the script is larger than {MaxBytes / (1 << 20)} MiB.");
            }
            text = new string(buffer, 0, n);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SimScriptException($"{path}: cannot read the script ({ex.Message}).");
        }
        return Parse(text, path);
    }

    public static SimScript Parse(string json, string name = "script")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new SimScriptException($"{name}: not valid JSON ({ex.Message}).");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SimScriptException($"{name}: expected an object with \"steps\".");
            }
            float? dt = null;
            int? frames = null;
            var steps = new List<SimStep>();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "dt":
                        dt = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is > 0 and <= 1
                            ? (float)p.Value.GetDouble()
                            : throw new SimScriptException($"{name}: \"dt\" must be a number of seconds above 0 and at most 1.");
                        break;
                    case "frames":
                        frames = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int f) && f >= 0
                            ? f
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
                            steps.Add(ParseStep(s, $"{name}: steps[{i}]"));
                            i++;
                        }
                        break;
                    case "$schema":
                    case "description":
                        break;
                    default:
                        throw new SimScriptException($"{name}: unknown key \"{p.Name}\" (expected dt, frames, steps).");
                }
            }
            return new SimScript { Dt = dt, Frames = frames, Steps = steps };
        }
    }

    private static readonly string[] Actions = ["call", "click", "press", "drag", "release", "key", "set"];

    private static SimStep ParseStep(JsonElement s, string where)
    {
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw new SimScriptException($"{where}: expected an object with \"frame\" and one action.");
        }
        if (!s.TryGetProperty("frame", out JsonElement fe) || fe.ValueKind != JsonValueKind.Number || !fe.TryGetInt32(out int frame) || frame < 0)
        {
            throw new SimScriptException($"{where}: \"frame\" must be a whole number, 0 or more.");
        }
        string? action = null;
        foreach (JsonProperty p in s.EnumerateObject())
        {
            if (p.Name is "frame" or "perFrame" or "value")
            {
                continue;
            }
            if (!Actions.Contains(p.Name))
            {
                throw new SimScriptException($"{where}: unknown action \"{p.Name}\" (known: {string.Join(", ", Actions)}).");
            }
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
                if (!s.TryGetProperty("value", out JsonElement value))
                {
                    throw new SimScriptException($"{where}: \"set\" needs a \"value\".");
                }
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
                if (s.TryGetProperty("perFrame", out JsonElement pf))
                {
                    perFrame = pf.ValueKind == JsonValueKind.Number && pf.TryGetInt32(out int n) && n >= 1
                        ? n
                        : throw new SimScriptException($"{where}: \"perFrame\" must be a whole number, 1 or more.");
                }
                return new SimStep.Drag(frame, points, perFrame);
            }
            case "release":
                return v.ValueKind == JsonValueKind.True
                    ? new SimStep.Release(frame)
                    : throw new SimScriptException($"{where}: \"release\" takes true.");
            case "key":
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } key
                    ? new SimStep.Key(frame, key.ToLowerInvariant())
                    : throw new SimScriptException($"{where}: \"key\" takes a key name such as \"space\".");
            default:
                throw new SimScriptException($"{where}: unknown action \"{action}\".");
        }
    }

    private static (string Type, string Member) TypeDotMember(JsonElement v, string where, string action)
    {
        string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        int dot = text?.LastIndexOf('.') ?? -1;
        if (text is null || dot <= 0 || dot == text.Length - 1)
        {
            throw new SimScriptException($"{where}: \"{action}\" takes \"Type.member\", for example \"PlayManager.StartGame\".");
        }
        return (text[..dot], text[(dot + 1)..]);
    }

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

    private static Vector2 Pair(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 ||
            v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
        {
            throw new SimScriptException($"{where}: expected two numbers.");
        }
        double a = v[0].GetDouble(), b = v[1].GetDouble();
        if (!double.IsFinite(a) || !double.IsFinite(b) || System.Math.Abs(a) > 1e6 || System.Math.Abs(b) > 1e6)
        {
            throw new SimScriptException(string.Create(CultureInfo.InvariantCulture, $"{where}: the point ({a}, {b}) is out of range."));
        }
        return new Vector2((float)a, (float)b);
    }
}
