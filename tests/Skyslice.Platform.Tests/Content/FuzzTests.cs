using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Tests.Content;

public sealed class FuzzTests : IDisposable
{
    private static readonly string[] Sources = ["scenes/good.scene.json", "assets/models/ball.json", "assets/sounds/beep.json", "assets/particles/pop.json"];

    // Values a mutation drops in anywhere: wrong types, huge numbers, paths out of content, references to nothing.
    private static readonly string[] Replacements =
    [
        "null", "1e308", "-1e400", "-1", "3000000000", "0.5", "\"../../etc/passwd\"", "\"/etc/passwd\"", "\"a\\\\b.json\"",
        "\"primitive:nope\"", "\"\"", "\"assets/materials/red.json\"", "\"templates/crate.json\"", "{\"ref\": \"Nobody\"}",
        "{\"ref\": 5}", "{\"ref\": \"Mover\", \"component\": \"Camera\"}", "{\"template\": \"scenes/good.scene.json\"}",
        "{\"template\": \"../x.json\"}", "[]", "{}", "true", "\"Eager\"", "[1, 2]", "[1e39, 0, 0]", "\"#12345g\"",
        new string('[', 80) + new string(']', 80), "{\"kind\": \"SoundClip\"}", "\"ProbeValues\"",
    ];

    private static readonly JsonDocumentOptions Deep = new() { MaxDepth = 1024 };
    private static readonly JsonSerializerOptions DeepOut = new() { MaxDepth = 1024 };

    private readonly TempContent _content = new();
    private readonly ContentLibrary _library;
    private int _counter;

    public FuzzTests() => _library = _content.Library();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Mutated_content_files_raise_content_errors_and_nothing_else()
    {
        Gen<(int Kind, int A, int B)> op = Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        Check.Sample(Gen.Select(Gen.Int[0, Sources.Length - 1], op.Array[1, 5]), sample =>
        {
            (int source, (int, int, int)[] ops) = sample;
            string text = File.ReadAllText(Path.Combine(ContentKit.FixtureRoot, Sources[source]));
            foreach ((int kind, int a, int b) in ops)
            {
                text = Mutate(text, kind, a, b);
            }
            string path = Sources[source].Replace(".json", $".fuzz{Interlocked.Increment(ref _counter)}.json", StringComparison.Ordinal);
            _content.Write(path, text);
            try
            {
                switch (source)
                {
                    case 0:
                        _library.Instantiate(_library.ParseScene(path), -1);
                        break;
                    case 1:
                        _library.LoadAsset<Model>(path);
                        break;
                    case 2:
                        _library.LoadAsset<SoundClip>(path);
                        break;
                    default:
                        _library.LoadAsset<ParticleSetup>(path);
                        break;
                }
            }
            catch (ContentException ex)
            {
                Assert.All(ex.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
            }
        }, iter: 3000, print: s => $"{Sources[s.Item1]} {string.Join(" ", s.Item2)}");
    }

    private static string Mutate(string text, int kind, int a, int b)
    {
        if (kind >= 4)
        {
            // Text-level damage: cut the file, or insert a stray character.
            int at = a % (text.Length + 1);
            return kind == 4 ? text[..at] : text.Insert(at, "{}[],:\"\\x0-"[b % 11].ToString());
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: Deep);
        }
        catch (JsonException)
        {
            return text;
        }
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        if (slots.Count == 0)
        {
            return text;
        }
        (JsonNode parent, string? key, int index) = slots[a % slots.Count];
        JsonNode? replacement = JsonNode.Parse(Replacements[b % Replacements.Length], documentOptions: Deep);
        switch (kind, parent)
        {
            case (0, JsonObject o):
                o.Remove(key!);
                break;
            case (0, JsonArray arr):
                arr.RemoveAt(index);
                break;
            case (1, JsonObject o):
                o[key!] = replacement;
                break;
            case (1, JsonArray arr):
                arr[index] = replacement;
                break;
            case (2, JsonObject o):
                JsonNode? value = o[key!];
                o.Remove(key!);
                o[key + "x"] = value;
                break;
            case (_, JsonArray arr):
                arr.Add(arr[index]?.DeepClone());
                break;
            default:
                break;
        }
        return root?.ToJsonString(DeepOut) ?? "null";
    }

    private static void Collect(JsonNode? node, List<(JsonNode, string?, int)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> p in o.ToArray())
                {
                    slots.Add((o, p.Key, -1));
                    Collect(p.Value, slots);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, null, i));
                    Collect(a[i], slots);
                }
                break;
        }
    }
}
