using System.Text.Json.Nodes;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Tests.Authoring;

/// <summary>The schema shipped in content/ is the one the game generates, and it fits the shipped scenes.</summary>
public sealed class ShippedSchemaTests
{
    private static readonly string Root = GameBoot.FindContentRoot(null);
    private static readonly string SchemaPath = Path.Combine(Root, "schema", "scene.schema.json");
    private static readonly SchemaCheck Schema = new(JsonNode.Parse(File.ReadAllText(SchemaPath))!.AsObject());

    public static TheoryData<string> Scenes() =>
        new(Directory.GetFiles(Path.Combine(Root, "scenes"), "*.scene.json").Select(Path.GetFileName)!);

    [Fact]
    public void The_shipped_schema_is_the_one_generated_from_the_component_types()
    {
        string generated = new ContentLibrary(Root, GameBoot.ComponentTypes).GenerateSchema();
        Assert.Equal(generated.ReplaceLineEndings().Trim(), File.ReadAllText(SchemaPath).ReplaceLineEndings().Trim());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_shipped_scene_fits_the_schema(string file)
    {
        List<string> problems = Schema.Check(JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "scenes", file)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "colour": "#ffffff" } ] }""", "$.objects[0]: \"colour\" is not allowed here")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "two" } ] }""", "$.objects[0].layer: expected integer")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spawnr" } ] } ] }""", "$.objects[0].components[0].type:")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpawnPointCtrl", "columns": 1.5 } ] } ] }""", "$.objects[0].components[0].columns: expected integer")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "../secret.json" } ] }""", "$.objects[0].template:")]
    [InlineData("""{ "objects": [ { "position": [1, 2, 3] } ] }""", "$.objects[0]: \"name\" is required")]
    public void A_broken_scene_is_refused_where_it_breaks(string json, string expected)
    {
        List<string> problems = Schema.Check(JsonNode.Parse(json));
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
