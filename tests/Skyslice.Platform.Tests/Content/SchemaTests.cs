/*
 * Checks the JSON schema the content library generates, first against the probe components and
 * then against the good scene. Both tests read one Schema, generated when the class is first used,
 * and reach its definitions through Def. The second test walks the scene file and looks up each
 * key by name; it does not validate the values.
 */
using System.Text.Json.Nodes;

namespace Skyslice.Platform.Tests.Content;

public sealed class SchemaTests
{
    private static readonly JsonObject Schema = JsonNode.Parse(ContentKit.Fixture().GenerateSchema())!.AsObject();

    /// <summary>
    /// A missing definition ends in a null reference here, which fails the calling test.
    /// </summary>
    private static JsonObject Def(string name) => Schema["$defs"]![name]!.AsObject();

    [Fact]
    public void The_schema_names_every_component_type_with_its_authored_fields_only()
    {
        Assert.Equal("https://json-schema.org/draft/2020-12/schema", (string?)Schema["$schema"]);
        JsonArray types = Def("component")["properties"]!["type"]!["enum"]!.AsArray();
        Assert.Contains("ProbeValues", types.Select(static t => (string?)t));
        Assert.Contains("MeshRenderer", types.Select(static t => (string?)t));

        JsonObject fields = Def("component.ProbeValues")["properties"]!.AsObject();
        Assert.Equal("number", (string?)fields["speed"]!["type"]);
        Assert.Equal("integer", (string?)fields["count"]!["type"]);
        Assert.Equal(["Calm", "Eager", "Sleepy"], fields["mood"]!["enum"]!.AsArray().Select(static n => (string?)n));
        Assert.Equal("#/$defs/color", (string?)fields["tint"]!["$ref"]);
        // The attributes decide, not the visibility: _secret is private but marked Authored, while
        // frameSeen is public but marked NotAuthored.
        Assert.True(fields.ContainsKey("_secret"));
        Assert.False(fields.ContainsKey("frameSeen"));
        Assert.False((bool)Def("component.ProbeValues")["additionalProperties"]!);

        JsonObject links = Def("component.ProbeLinks")["properties"]!.AsObject();
        // Searches the field's JSON text, so the reference may sit at any depth, for example among
        // several alternatives.
        Assert.Contains("#/$defs/templateReference", links["prefab"]!.ToJsonString(), StringComparison.Ordinal);
        Assert.Contains("#/$defs/componentReference", links["any"]!.ToJsonString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_key_of_the_good_scene_is_one_the_schema_allows()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentKit.FixtureRoot, "scenes", "good.scene.json")))!.AsObject();
        JsonObject top = Def("scene")["properties"]!.AsObject();
        Assert.All(scene.Select(static p => p.Key), key => Assert.True(top.ContainsKey(key), key));
        JsonObject objectKeys = Def("object")["properties"]!.AsObject();
        var seen = 0;
        // Checks one object's keys, then its components, then its children by recursion. Objects
        // without components or children count as having empty lists.
        void Walk(JsonObject obj)
        {
            foreach (var p in obj)
            {
                Assert.True(objectKeys.ContainsKey(p.Key), $"object key {p.Key}");
            }
            foreach (JsonNode? c in obj["components"]?.AsArray() ?? [])
            {
                string type = (string)c!["type"]!;
                JsonObject fields = Def("component." + type)["properties"]!.AsObject();
                foreach (var f in c.AsObject())
                {
                    // The type key is checked as well, so each component definition must list it
                    // among its properties.
                    Assert.True(fields.ContainsKey(f.Key), $"{type}.{f.Key}");
                    seen++;
                }
            }
            foreach (JsonNode? child in obj["children"]?.AsArray() ?? [])
            {
                Walk(child!.AsObject());
            }
        }
        foreach (JsonNode? o in scene["objects"]!.AsArray())
        {
            Walk(o!.AsObject());
        }
        // Guards against an empty pass: if the walk found no components, the checks above would
        // succeed without testing anything.
        Assert.True(seen > 30);
    }
}
