/*
 * Damages content files at random and checks that loading them either succeeds or throws a
 * ContentException with well-formed errors. The constructor copies the shipped assets beside the
 * fixture files in a temporary folder and weights which source is drawn. Each case reads one
 * source, passes its bytes through one to five Mutate calls, writes the result under a new name
 * and hands it to Load. Cases may run on several threads and share one library, so file names come
 * from an atomic counter, while the test method watches for loads that hang.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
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
    /// <summary>
    /// Chosen per source file, and decides in Load which type the file is loaded as.
    /// </summary>
    private enum Kind
    {
        Scene,
        Template,
        Model,
        Sound,
        Particles,
        Material,
        Sprite,
    }

    /// <summary>
    /// Drawn by number from zero up to the count of members, so the values must stay contiguous.
    /// Cut, StrayCharacter, DeepNesting and StrayByte work on the raw bytes; the others edit the
    /// parsed tree and need valid JSON.
    /// </summary>
    private enum Damage
    {
        DeleteKey,
        WrongValue,
        RenameKey,
        RepeatElement,
        RepeatKey,
        Cut,
        StrayCharacter,
        DeepNesting,
        StrayByte,
    }

    // The fixture scene and template use every kind of value the loader reads; the shipped assets are the real ones.
    private static readonly (string Path, Kind Kind)[] FixtureSources =
    [
        ("scenes/good.scene.json", Kind.Scene), ("templates/crate.json", Kind.Template), ("assets/models/ball.json", Kind.Model),
        ("assets/sounds/beep.json", Kind.Sound), ("assets/sounds/tone.json", Kind.Sound), ("assets/particles/pop.json", Kind.Particles),
        ("assets/materials/red.json", Kind.Material), ("assets/pictures/hand.json", Kind.Sprite),
    ];

    private static readonly (string Folder, Kind Kind)[] ShippedAssets =
    [
        ("assets/models", Kind.Model), ("assets/sounds", Kind.Sound), ("assets/particles", Kind.Particles),
        ("assets/materials", Kind.Material), ("assets/pictures", Kind.Sprite),
    ];

    // Values a mutation drops in anywhere: wrong types, huge numbers, deep nesting, references to nothing, paths out of content.
    private static readonly string[] Replacements =
    [
        "null", "true", "\"\"", "[]", "{}", "[1, 2]", "-1", "0.5", "\"Eager\"", "\"ProbeValues\"", "\"#12345g\"", "\"\\u0000\"",
        "1e308", "-1e308", "1e400", "3000000000", "-9223372036854775809", "123456789012345678901234567890", "[1e39, 0, 0]", "[1e308, 1e308, 1e308]",
        new string('[', 80) + new string(']', 80), Nest(200), "\"" + new string('x', 70_000) + "\"",
        "{\"ref\": \"Nobody\"}", "{\"ref\": \"\"}", "{\"ref\": 5}", "{\"ref\": \"Crate1.Nope\"}", "{\"ref\": \"Mover\", \"component\": \"Camera\"}",
        "{\"ref\": \"Mover\", \"component\": \"NoSuchType\"}", "{\"template\": \"templates/none.json\"}", "{\"template\": \"scenes/good.scene.json\"}",
        "\"../../etc/passwd\"", "\"/etc/passwd\"", "\"a\\\\b.json\"", "\"assets/../../outside.json\"", "\"./../content/assets/materials/red.json\"",
        "\"assets/models/../../../etc/hosts\"", "{\"template\": \"../x.json\"}", "\"primitive:nope\"", "\"assets/materials/red.json\"",
        "\"templates/crate.json\"", "\"assets/models/ball.json\"", "{\"kind\": \"SoundClip\"}", "{\"kind\": \"Material\", \"IconModel\": \"assets/materials/red.json\"}",
    ];

    // Text that breaks the syntax, or escapes that decode to nothing sensible (half a surrogate pair, a NUL, a byte-order mark).
    private static readonly string[] Strays = ["{", "}", "[", "]", ",", ":", "\"", "\\", "x", "0", "-", "\\ud800", "\\u0000", "\uFEFF"];

    /// <summary>
    /// System.Text.Json stops at 64 levels by default, which Nest(200) and the 80 nested arrays in
    /// Replacements exceed, so both reading and writing need the higher limit.
    /// </summary>
    private static readonly JsonDocumentOptions Deep = new() { MaxDepth = 1024 };
    private static readonly JsonSerializerOptions DeepOut = new() { MaxDepth = 1024 };
    /// <summary>
    /// The limit for a single load, not for the whole run.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    private readonly TempContent _content = new();
    private readonly ContentLibrary _library;
    private readonly (string Path, Kind Kind)[] _sources;
    // Source indices to draw from: the fixture scene and template, which hold references and every value kind, come up most.
    private readonly int[] _draws;
    /// <summary>
    /// Raised with Interlocked, since cases on different threads take numbers from it at once.
    /// </summary>
    private int _counter;

    public FuzzTests()
    {
        _library = _content.Library();
        // The fixture files go first because _draws counts on the scene having index 0 and the
        // template index 1.
        var sources = new List<(string, Kind)>(FixtureSources);
        string shipped = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("The game's content folder was not found above the test folder.");
        foreach ((string folder, Kind kind) in ShippedAssets)
        {
            // GetFiles promises no order, so sorting by ordinal makes a given draw pick the same
            // file wherever the same assets are present.
            foreach (string file in Directory.GetFiles(Path.Combine(shipped, folder), "*.json").Order(StringComparer.Ordinal))
            {
                // Content paths use forward slashes, while GetRelativePath returns the platform's
                // separator.
                string relative = Path.GetRelativePath(shipped, file).Replace('\\', '/');
                _content.Write(relative, File.ReadAllText(file));
                sources.Add((relative, kind));
            }
        }
        _sources = sources.ToArray();
        int shippedCount = _sources.Length - FixtureSources.Length;
        // With 30 shipped files and the 8 fixtures this gives 30 zeros, 10 ones and the indices 0
        // to 37, 78 draws in all: the scene comes up in 31 of them, the template in 11 and any
        // other file in one.
        _draws = [.. Enumerable.Repeat(0, shippedCount), .. Enumerable.Repeat(1, shippedCount / 3), .. Enumerable.Range(0, _sources.Length)];
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Mutated_content_files_load_or_raise_content_errors_and_nothing_else()
    {
        // Cases in progress by thread, watched from here: a load that never returns fails the test instead of stalling it.
        var running = new ConcurrentDictionary<int, (long Started, string Path)>();
        // Both bounds are inclusive, hence the minus one. A and B are never negative, so a
        // remainder of either can serve directly as an index.
        Gen<(int Damage, int A, int B)> op = Gen.Select(Gen.Int[0, Enum.GetValues<Damage>().Length - 1], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        // Sample blocks until its cases are done, so it gets a thread of its own and leaves the
        // test method free to poll.
        Task fuzz = Task.Factory.StartNew(() => Check.Sample(Gen.Select(Gen.Int[0, _draws.Length - 1], op.Array[1, 5]), sample =>
        {
            (int draw, (int, int, int)[] ops) = sample;
            (string original, Kind kind) = _sources[_draws[draw]];
            byte[] bytes = File.ReadAllBytes(Path.Combine(_content.Root, original));
            foreach ((int damage, int a, int b) in ops)
            {
                // Damage accumulates: each step works on the output of the one before, so a tree
                // edit that follows a syntax-breaking step may leave the bytes as they are.
                bytes = Mutate(bytes, (Damage)damage, a, b);
            }
            // The seventh case on the good scene becomes scenes/good.scene.fuzz7.json. A fresh
            // name keeps the source intact for later cases, and keeps the library from answering
            // with an asset it has already loaded.
            string path = original.Replace(".json", $".fuzz{Interlocked.Increment(ref _counter)}.json", StringComparison.Ordinal);
            File.WriteAllBytes(Path.Combine(_content.Root, path), bytes);
            // Recorded after the mutation and the write, so the clock covers the load alone. A
            // thread runs one case at a time, which makes its id a sufficient key.
            running[Environment.CurrentManagedThreadId] = (Stopwatch.GetTimestamp(), path);
            try
            {
                Load(path, kind);
            }
            catch (ContentException ex)
            {
                // A rejected file must say why: at least one error, each with a message, free of
                // control characters even when the damaged text holds some, and with a position
                // that is not negative. Zero is accepted for line and column.
                Assert.NotEmpty(ex.Errors);
                Assert.All(ex.Errors, e =>
                {
                    Assert.False(string.IsNullOrWhiteSpace(e.Message));
                    Assert.False(e.ToString().Any(char.IsControl), $"not one line: {e}");
                    Assert.True(e.Line >= 0 && e.Column >= 0, e.ToString());
                });
            }
            finally
            {
                // Runs on failure too; an entry left behind would keep ageing and later be
                // reported as a hang.
                running.TryRemove(Environment.CurrentManagedThreadId, out _);
            }
        }, iter: 10_000, print: s => $"{_sources[_draws[s.Item1]].Path} {string.Join(" ", s.Item2.Select(o => $"{(Damage)o.Item1}({o.Item2},{o.Item3})"))}"),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Wakes about every 200 ms until the fuzz task ends, whether it passed or failed.
        while (await Task.WhenAny(fuzz, Task.Delay(200)) != fuzz)
        {
            foreach ((long started, string path) in running.Values)
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Hang, $"loading {path} has not finished after {Hang.TotalSeconds} s");
            }
        }
        // WhenAny does not rethrow, so this await is what brings a failed case into the test
        // result.
        await fuzz;
    }

    /// <summary>
    /// The loaded object is dropped, as only the exceptions matter. Scenes are instantiated as well
    /// as parsed, so errors in building the objects count too.
    /// </summary>
    private void Load(string path, Kind kind)
    {
        switch (kind)
        {
            case Kind.Scene:
                _library.Instantiate(_library.ParseScene(path), -1);
                break;
            case Kind.Template:
                // A template is read through a scene that copies it.
                string scene = path.Replace("templates/", "scenes/", StringComparison.Ordinal).Replace(".json", ".scene.json", StringComparison.Ordinal);
                // For templates/crate.fuzz7.json the scene is scenes/crate.fuzz7.scene.json, as
                // unique as the template's own name. The doubled dollar sign makes single braces
                // literal, and only the double ones insert the path.
                _content.Write(scene, $$"""{ "objects": [ { "name": "Copy", "template": "{{path}}" } ] }""");
                _library.Instantiate(_library.ParseScene(scene), -1);
                break;
            case Kind.Model:
                _library.LoadAsset<Model>(path);
                break;
            case Kind.Sound:
                _library.LoadAsset<SoundClip>(path);
                break;
            case Kind.Particles:
                _library.LoadAsset<ParticleSetup>(path);
                break;
            case Kind.Material:
                _library.LoadAsset<Material>(path);
                break;
            case Kind.Sprite:
                _library.LoadAsset<Sprite>(path);
                break;
        }
    }

    private static byte[] Mutate(byte[] bytes, Damage damage, int a, int b)
    {
        switch (damage)
        {
            case Damage.Cut:
                // The extra one lets the cut fall anywhere from 0 to the full length and avoids
                // dividing by zero on an empty file. For 10 bytes, a = 22 leaves nothing and a =
                // 21 leaves everything.
                return bytes[..(a % (bytes.Length + 1))];
            case Damage.StrayByte:
            {
                // Any byte at all: bad UTF-8, a NUL, half of a byte-order mark.
                int at = a % (bytes.Length + 1);
                return [.. bytes[..at], (byte)b, .. bytes[at..]];
            }
            case Damage.StrayCharacter:
                return Insert(bytes, a, Strays[b % Strays.Length]);
            case Damage.DeepNesting:
                // Far deeper than the loader's 64 levels, closed or not.
                string open = b % 2 == 0 ? "[" : "{\"a\":";
                // The depth runs from 65 to 4064. For b = 6 it is 71 open brackets that are never
                // closed; for b = 7 it is 72 nested objects around a 1, closed again.
                int depth = 65 + b % 4000;
                string text = string.Concat(Enumerable.Repeat(open, depth)) + (b % 3 == 0 ? "" : "1" + new string(open[0] == '[' ? ']' : '}', depth));
                return Insert(bytes, a, text);
        }
        try
        {
            return MutateTree(bytes, damage, a, b);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            return bytes; // no longer JSON the tree can hold (bad syntax, a key twice): only text damage applies
        }
    }

    /// <summary>
    /// Parses the bytes, lists every place a value sits in, picks one by a and applies the damage
    /// there. A document with no such place, such as a bare number or an empty object, comes back
    /// unchanged.
    /// </summary>
    private static byte[] MutateTree(byte[] bytes, Damage damage, int a, int b)
    {
        JsonNode? root = JsonNode.Parse(bytes, documentOptions: Deep);
        // Key is set for an object member, with Index -1; for an array element Key is null and
        // Index counts.
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        if (slots.Count == 0)
        {
            return bytes;
        }
        (JsonNode parent, string? key, int index) = slots[a % slots.Count];
        // Parsed afresh on each call because a JsonNode can belong to one parent only.
        JsonNode? replacement = JsonNode.Parse(Replacements[b % Replacements.Length], documentOptions: Deep);
        const string Twin = "\u0001twin";
        switch (damage, parent)
        {
            case (Damage.DeleteKey, JsonObject o):
                o.Remove(key!);
                break;
            case (Damage.DeleteKey, JsonArray arr):
                arr.RemoveAt(index);
                break;
            case (Damage.WrongValue, JsonObject o):
                o[key!] = replacement;
                break;
            case (Damage.WrongValue, JsonArray arr):
                arr[index] = replacement;
                break;
            case (Damage.RenameKey, JsonObject o):
                JsonNode? value = o[key!];
                // The value must leave its old key first, since a node that still has a parent
                // cannot be attached again. The renamed key lands at the end: renaming a in
                // {"a":1,"b":2} gives {"b":2,"ax":1}.
                o.Remove(key!);
                o[key + "x"] = value;
                break;
            case (Damage.RepeatKey, JsonObject o):
                // A JSON object cannot hold a key twice: add a stand-in and rename it in the text.
                o[Twin] = o[key!]?.DeepClone();
                // Both names are replaced in serialized form, with quotes and escapes, so the
                // search matches what ToJsonString wrote. {"a":1} ends up as {"a":1,"a":1}.
                return Encoding.UTF8.GetBytes(root!.ToJsonString(DeepOut).Replace(JsonSerializer.Serialize(Twin), JsonSerializer.Serialize(key), StringComparison.Ordinal));
            // RenameKey and RepeatKey have no meaning for an element, so on arrays they act like
            // RepeatElement: [1,2] with index 0 becomes [1,2,1].
            case (_, JsonArray arr):
                arr.Add(arr[index]?.DeepClone());
                break;
            // RepeatElement on an object member changes no value, though the document is still
            // written out again without its layout.
            default:
                break;
        }
        return Encoding.UTF8.GetBytes(root?.ToJsonString(DeepOut) ?? "null");
    }

    /// <summary>
    /// The position counts bytes, from 0 to the length inclusive, so the text can also land inside
    /// a multi-byte character.
    /// </summary>
    private static byte[] Insert(byte[] bytes, int a, string text)
    {
        int at = a % (bytes.Length + 1);
        return [.. bytes[..at], .. Encoding.UTF8.GetBytes(text), .. bytes[at..]];
    }

    /// <summary>
    /// Nest(2) gives {"a":{"a":1}}.
    /// </summary>
    private static string Nest(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    /// <summary>
    /// Walks depth first and records each child under its parent, so the root itself is never a
    /// slot. {"a":[5,6]} yields three: the member a and the two elements.
    /// </summary>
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
