/*
 * Feeds randomly damaged copies of the shipped scenes to a ContentLibrary and accepts just two
 * outcomes: the scene loads, or a ContentException is thrown. CsCheck draws a scene and one to
 * four damage steps for each sample. Damage applies a step to the parsed tree, using Collect to
 * list the nodes it can hit and Bury to nest a value; the cut-off step works on the text instead.
 * The result is written as a new file beside the scenes, loaded and deleted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Content;

/// <summary>
/// The shipped scenes, damaged where a designer's slip would damage them (a key lost, a value of the wrong
/// kind, a reference to nothing, a path out of content/, a file cut short, nesting far too deep), load or
/// fail with the loader's own errors, through the game's own component types.
/// </summary>
public sealed class ShippedSceneFuzzTests : IDisposable
{
    private static readonly string Shipped = GameBoot.FindContentRoot(null);

    // What a damaged value becomes.
    private static readonly string[] Values =
    [
        "null", "false", "\"\"", "[]", "{}", "-1", "0", "2.5", "1e39", "-1e308", "2147483648", "\"#zzzzzz\"",
        "[1, 2]", "[1e308, 0, 0]", "{\"ref\": \"Nowhere\"}", "{\"ref\": \"Flyer\", \"component\": \"Camera\"}",
        "{\"template\": \"templates/none.json\"}", "\"../build.json\"", "\"assets/../../etc/passwd\"", "\"/etc/hosts\"",
        "\"templates/apple.json\"", "\"assets/models/apple.json\"", "\"primitive:nothing\"", "\"Apple\"", "\"PlayManager\"",
    ];

    /// <summary>
    /// Burying adds at most 569 levels a step, so four steps add up to 2276, far beyond the
    /// serializer's default limit of 64. Raise this if Bury may go deeper or more steps are drawn.
    /// </summary>
    private static readonly JsonSerializerOptions Deep = new() { MaxDepth = 4096 };

    private readonly string _root = Directory.CreateTempSubdirectory("skyslice-fuzz-").FullName;
    private readonly ContentLibrary _library;
    private readonly (string Path, string Text)[] _scenes;

    public ShippedSceneFuzzTests()
    {
        ContentLibrary.CopyFolder(Shipped, _root);
        _library = new ContentLibrary(_root, GameBoot.ComponentTypes);
        // The order GetFiles returns is not guaranteed; sorting ties each drawn scene number to
        // the same scene on every run.
        _scenes = Directory.GetFiles(Path.Combine(_root, "scenes"), "*.scene.json").Order(StringComparer.Ordinal)
            .Select(f => ("scenes/" + Path.GetFileName(f), File.ReadAllText(f))).ToArray();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Damaged_shipped_scenes_load_or_fail_with_content_errors_only()
    {
        int written = 0;
        // The first number picks the kind of damage. The other two are drawn from the whole range
        // and reduced by remainder later, since the number of nodes is known only once the tree
        // exists.
        var damage = Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        Check.Sample(Gen.Select(Gen.Int[0, _scenes.Length - 1], damage.Array[1, 4]), sample =>
        {
            (int scene, (int Kind, int Where, int What)[] steps) = sample;
            // Parsed anew for each case: samples run on several threads and a node tree is not to be shared.
            JsonNode tree = JsonNode.Parse(_scenes[scene].Text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            string? cut = null;
            foreach ((int kind, int where, int what) in steps)
            {
                if (kind == 5)
                {
                    string text = tree.ToJsonString(Deep);
                    // The remainder runs from 0 to the full length, so both an empty file and an
                    // uncut one can come up.
                    cut = text[..(where % (text.Length + 1))];
                    // Cut text is no longer a tree, so any steps left are dropped.
                    break;
                }
                tree = Damage(tree, kind, where, what);
            }
            string path = _scenes[scene].Path.Replace(".scene.json", $".fuzz{Interlocked.Increment(ref written)}.scene.json", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(_root, path), cut ?? tree.ToJsonString(Deep));
            try
            {
                // Only ContentException is caught below; any other exception escapes and fails the
                // sample.
                _library.Instantiate(_library.ParseScene(path), -1);
            }
            catch (ContentException ex)
            {
                Assert.NotEmpty(ex.Errors);
                Assert.All(ex.Errors, e => Assert.DoesNotContain('\n', e.ToString()));
            }
            finally
            {
                File.Delete(Path.Combine(_root, path));
            }
        }, iter: 10_000, threads: -1, print: s => $"{_scenes[s.Item1].Path} {string.Join(" ", s.Item2)}");
    }

    // 0 deletes a key, 1 replaces a value, 2 repeats an array entry, 3 buries a value deep, 4 renames a key.
    private static JsonNode Damage(JsonNode tree, int kind, int where, int what)
    {
        var nodes = new List<JsonNode>();
        Collect(tree, nodes);
        // Collect adds the root first, so the list is not empty and the remainder is defined.
        JsonNode target = nodes[where % nodes.Count];
        JsonNode? parent = target.Parent;
        if (parent is null)
        {
            // The root has no parent to be changed through, so only a replacement affects it.
            // Parsing the text "null" gives a null reference, and 0 is used in its place.
            return kind == 1 ? JsonNode.Parse(Values[what % Values.Length]) ?? JsonValue.Create(0) : tree;
        }
        // The clone is needed because a node that already has a parent cannot be put into another
        // array. Depth runs from 70 to 569: a draw of 1234 gives 70 + 234 = 304.
        JsonNode Replacement() => kind switch
        {
            3 => Bury(target.DeepClone(), 70 + what % 500),
            _ => JsonNode.Parse(Values[what % Values.Length]) ?? JsonValue.Create(0)!,
        };
        // A kind that does not suit the parent falls to the default branch and replaces the value,
        // such as repeating under an object or renaming inside an array.
        if (parent is JsonObject obj)
        {
            string key = target.GetPropertyName();
            switch (kind)
            {
                case 0:
                    obj.Remove(key);
                    break;
                case 4:
                    // Removing first detaches the node; adding it under the new key while it still
                    // had a parent would throw.
                    obj.Remove(key);
                    obj[key + "x"] = target;
                    break;
                default:
                    obj[key] = Replacement();
                    break;
            }
        }
        else if (parent is JsonArray arr)
        {
            int index = target.GetElementIndex();
            switch (kind)
            {
                case 0:
                    arr.RemoveAt(index);
                    break;
                case 2:
                    arr.Insert(index, target.DeepClone());
                    break;
                default:
                    arr[index] = Replacement();
                    break;
            }
        }
        return tree;
    }

    /// <summary>
    /// Wraps the value in one-element arrays: 5 at depth 2 becomes [[5]].
    /// </summary>
    private static JsonNode Bury(JsonNode value, int depth)
    {
        for (int i = 0; i < depth; i++)
        {
            value = new JsonArray(value);
        }
        return value;
    }

    /// <summary>
    /// Lists a node before its children. JSON nulls appear as null references here and are skipped,
    /// so they are not picked for damage.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null)
        {
            return;
        }
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach (var (_, child) in o)
            {
                Collect(child, into);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (JsonNode? child in a)
            {
                Collect(child, into);
            }
        }
    }
}
