/*
 * Holds the JSON files under the content root to two shipped schemas, one for content and one for
 * sim scripts. Each schema is compared with the text the program produces, so a change to the game
 * types or the script format fails here until the shipped copy is updated. The shipped files then
 * run through the validator, and small broken documents show that the schemas also refuse. Both
 * schemas and the root path are static and shared by the tests, and validator results reach the
 * assertions through Problems, which flattens them to location and message pairs.
 */
using System.Text.Json;
using Json.Schema;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Authoring;

/// <summary>
/// The schema shipped in content/ is the one the game generates, and every shipped content file fits it,
/// checked by a maintained JSON Schema validator as an editor would check it.
/// </summary>
public sealed class ShippedSchemaTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Root must stay above the
    /// paths and schemas built from it; below them it would still be null when Path.Combine reads
    /// it.
    /// </summary>
    private static readonly string Root = GameBoot.FindContentRoot(null);
    private static readonly string SchemaPath = Path.Combine(Root, "schema", "scene.schema.json");
    private static readonly JsonSchema Schema = JsonSchema.FromText(File.ReadAllText(SchemaPath));
    /// <summary>
    /// JsonDocument throws on comments by default, so the shipped files are parsed with this option
    /// to let them carry some.
    /// </summary>
    private static readonly JsonDocumentOptions Comments = new() { CommentHandling = JsonCommentHandling.Skip };

    // Every content file but the schema itself and the sim scripts beside the levels.
    public static TheoryData<string> Files() =>
        new(Directory.GetFiles(Root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(static f => !f.StartsWith("schema/", StringComparison.Ordinal) && !f.EndsWith(".solution.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal));

    /// <summary>
    /// A mismatch means the component types and the shipped schema have drifted apart. The content
    /// folder then needs the newly generated text.
    /// </summary>
    [Fact]
    public void The_shipped_schema_is_the_one_generated_from_the_game_types()
    {
        string generated = new ContentLibrary(Root, GameBoot.ComponentTypes).GenerateSchema();
        // Line endings and outer whitespace are evened out on both sides, so a checkout with CRLF
        // or a missing final newline does not count as a difference.
        Assert.Equal(generated.ReplaceLineEndings().Trim(), File.ReadAllText(SchemaPath).ReplaceLineEndings().Trim());
    }

    [Fact]
    public void Fields_are_described_in_the_code_s_words_with_the_ranges_the_game_gives()
    {
        // The null-forgiving steps make a renamed definition or property fail the test with an
        // exception instead of passing unnoticed.
        var schema = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SchemaPath))!;
        var moveSpeed = schema["$defs"]!["component.FlyObjMove"]!["properties"]!["moveSpeed"]!;
        Assert.Equal((1.0, 40.0), ((double)moveSpeed["minimum"]!, (double)moveSpeed["maximum"]!));
        Assert.Equal("Flight speed in world units per second (1 to 40).", (string?)moveSpeed["description"]);
        // Finds descriptions that leak a .NET type name. The word boundaries matter: "Single" as a
        // word is caught, but "Singleton" is not. The matched text is kept so a failure shows the
        // offending description.
        string[] typeWords = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(SchemaPath),
                "\"description\": \"[^\"]*\\b(Single|Double|Int32|Int64|Boolean|String|Nullable|Dictionary|List`?)\\b[^\"]*\"")
            .Select(static m => m.Value).ToArray();
        Assert.Empty(typeWords);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_content_file_fits_the_schema(string file)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, file)), Comments);
        // List output puts the results in one flat Details collection, which is the shape Problems
        // reads; a nested format would hide deeper errors from it.
        EvaluationResults result = Schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", Problems(result)));
    }

    /// <summary>
    /// Each case pairs a document holding a mistake with the JSON Pointer where it must be
    /// reported: "colour" in the first object gives /objects/0/colour. An unknown or missing
    /// property may instead be reported at the object that holds it.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "colour": "#ffffff" } ] }""", "/objects/0/colour")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "two" } ] }""", "/objects/0/layer")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spawnr" } ] } ] }""", "/objects/0/components/0/type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpawnPointCtrl", "columns": 1.5 } ] } ] }""", "/objects/0/components/0/columns")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "../secret.json" } ] }""", "/objects/0/template")]
    [InlineData("""{ "objects": [ { "position": [1, 2, 3] } ] }""", "/objects/0")]
    [InlineData("""{ "object": { "name": "T", "scale": "big" } }""", "/object/scale")]
    [InlineData("""{ "kind": "PickUpType", "TypeName": "Aple" }""", "/TypeName")]
    [InlineData("""{ "kind": "Model", "Parts": [ { "Shape": "Sphere", "Colour": "#ffffff" } ] }""", "/Parts/0/Colour")]
    [InlineData("""{ "kind": "SoundClip" }""", "")]
    [InlineData("""{ "kind": "Sprocket" }""", "/kind")]
    [InlineData("""{ "scenes": [] }""", "/scenes")]
    [InlineData("""{ "objets": [] }""", "")]
    public void A_broken_file_of_any_kind_is_refused_where_it_breaks(string json, string location)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        EvaluationResults result = Schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.False(result.IsValid);
        // Contains is used because one mistake can yield several errors, for instance from
        // different branches of the schema; the expected place need only be among them.
        Assert.Contains(location, Problems(result).Select(static p => p.Location));
    }

    /// <summary>
    /// These two also depend on Root, which is declared above and so is already set.
    /// </summary>
    private static readonly string ScriptSchemaPath = Path.Combine(Root, "schema", "script.schema.json");
    private static readonly JsonSchema ScriptSchema = JsonSchema.FromText(File.ReadAllText(ScriptSchemaPath));

    /// <summary>
    /// Searches the levels folder itself, not its subfolders, and supplies the solution scripts
    /// that Files leaves out.
    /// </summary>
    public static TheoryData<string> Scripts() =>
        new(Directory.GetFiles(Path.Combine(Root, "levels"), "*.solution.json").Select(static f => "levels/" + Path.GetFileName(f)).Order(StringComparer.Ordinal));

    [Fact]
    public void The_shipped_script_schema_is_the_one_the_program_writes()
    {
        Assert.Equal(Skyslice.Host.Headless.SimScriptSchema.Text.ReplaceLineEndings().Trim(), File.ReadAllText(ScriptSchemaPath).ReplaceLineEndings().Trim());
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_solution_script_fits_the_script_schema_and_a_broken_step_does_not(string file)
    {
        JsonSchema schema = ScriptSchema;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, file)), Comments);
        EvaluationResults result = schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", Problems(result)));
        using JsonDocument broken = JsonDocument.Parse("""{ "frames": 10, "steps": [ { "frame": 1, "clik": "PlayButton" } ] }""");
        // The key "clik" is the misspelling under test, so the location must name that key within
        // the first step and not merely report the document as invalid.
        Assert.Contains("/steps/0/clik", Problems(schema.Evaluate(broken.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List })).Select(static p => p.Location));
    }

    /// <summary>
    /// Details may be null when nothing is reported, and entries without errors are dropped. An
    /// entry with two failed keywords gives two pairs with the same location.
    /// </summary>
    private static IEnumerable<(string Location, string Error)> Problems(EvaluationResults result) =>
        (result.Details ?? []).Where(static d => d.Errors is { Count: > 0 })
            .SelectMany(static d => d.Errors!.Select(e => (d.InstanceLocation.ToString(), $"{e.Key}: {e.Value}")));
}
