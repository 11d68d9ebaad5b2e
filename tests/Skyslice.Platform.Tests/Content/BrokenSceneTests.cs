/*
 * Pins down the exact error text for broken scene files. Each case gives a name, a scene with one
 * mistake and the expected line, which the theory writes to a temporary content folder, parses and
 * compares in full. A last test puts several mistakes in one file to show that reading goes on
 * after the first. The expected positions depend on the exact spaces and line breaks of the scene
 * text, so changing either means recounting the columns.
 */
using Skyslice.Platform.Content;

namespace Skyslice.Platform.Tests.Content;

public sealed class BrokenSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each has its own copy of the
    /// content and the files of one case never reach another.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    private const string Head = "{ \"objects\": [\n  { \"name\": \"A\", \"components\": [\n";

    /// <summary>
    /// Line and column count from 1. A bad value is marked at the value, an unknown key at the key,
    /// and a missing name at the object's opening brace. After Head, four spaces and a brace put
    /// "type" at column 7, its value at 15 and, behind "ProbeValues", the next key at 30; with
    /// "speed" as that key, its value is at 39.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        // The root object, the object list, the object, its component list and the component use
        // five levels, so 59 arrays fit within 64 and the 60th is refused. That array is element
        // [0] inside 59 others, hence 59 repeats in the path. The first bracket stands at column
        // 39, so the 60th is at 39 + 59 = 98.
        string deep = "objects[0].components[0].steps" + string.Concat(Enumerable.Repeat("[0]", 59));
        // Some cases sit right at a limit: layer 32 is one above the highest, and the 500-letter
        // key is cut to 60 letters in both path and message, with the path switching to the
        // bracketed form. Comments are allowed in scenes and still count towards the column, as
        // the layer at 2:52 shows. The cut file is marked at its last character, the comma,
        // because nothing follows it.
        return new TheoryData<string, string, string>
        {
            {
                "unknown-type",
                Head + "    { \"type\": \"ProbeValue\" } ] } ] }",
                "3:15: objects[0].components[0].type: unknown component type \"ProbeValue\"; did you mean \"ProbeValues\"?"
            },
            {
                "unknown-field",
                Head + "    { \"type\": \"ProbeValues\", \"speeed\": 2 } ] } ] }",
                "3:30: objects[0].components[0].speeed: \"ProbeValues\" has no field \"speeed\"; did you mean \"speed\"?"
            },
            {
                "wrong-type",
                Head + "    { \"type\": \"ProbeValues\", \"speed\": \"fast\" } ] } ] }",
                "3:39: objects[0].components[0].speed: expected a number, found a string."
            },
            {
                "reference-to-nothing",
                Head + "    { \"type\": \"ProbeLinks\", \"target\": { \"ref\": \"Nobody\" } } ] } ] }",
                "3:48: objects[0].components[0].target.ref: no object named \"Nobody\" in the scene."
            },
            {
                "path-leaving-content",
                Head + "    { \"type\": \"ProbeAssets\", \"material\": \"../outside.json\" } ] } ] }",
                "3:42: objects[0].components[0].material: the path \"../outside.json\" leaves content/; expected a \"/\"-separated path inside it, without \"..\"."
            },
            {
                "duplicate-name",
                "{ \"objects\": [\n  { \"name\": \"A\" },\n  { \"name\": \"A\" } ] }",
                "3:13: objects[1].name: the name \"A\" is already used by objects[0]; object names are unique in a scene."
            },
            {
                "bad-enum",
                Head + "    { \"type\": \"ProbeValues\", \"mood\": \"Angry\" } ] } ] }",
                "3:38: objects[0].components[0].mood: unknown ProbeMood \"Angry\"; expected one of Calm, Eager, Sleepy."
            },
            {
                "syntax-error",
                "{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" } ] }",
                "3:3: objects: syntax error: '{' is invalid after a value. Expected either ',', '}', or ']'."
            },
            {
                "cut-file",
                "{ \"objects\": [\n  { \"name\": \"A\",",
                "2:16: objects[0]: syntax error: expected start of a property name or value, but instead reached end of data."
            },
            {
                "int-out-of-range",
                Head + "    { \"type\": \"ProbeValues\", \"count\": 3000000000 } ] } ] }",
                "3:39: objects[0].components[0].count: expected an integer from -2147483648 to 2147483647, found 3000000000."
            },
            {
                "layer-out-of-range",
                "{ \"objects\": [\n  { \"name\": \"A\", \"layer\": 32 } ] }",
                "2:27: objects[0].layer: expected an integer from 0 to 31, found 32."
            },
            {
                "field-set-by-the-game",
                Head + "    { \"type\": \"ProbeValues\", \"frameSeen\": 1 } ] } ] }",
                "3:30: objects[0].components[0].frameSeen: \"ProbeValues.frameSeen\" is set by the game, not authored."
            },
            {
                "object-without-the-component",
                Head + "    { \"type\": \"ProbeLinks\", \"values\": { \"ref\": \"A\" } } ] } ] }",
                "3:48: objects[0].components[0].values.ref: the object \"A\" has no ProbeValues component."
            },
            {
                "missing-name",
                "{ \"objects\": [\n  { \"layer\": 1 } ] }",
                "2:3: objects[0]: the object has no \"name\"; every object needs one, unique in the scene."
            },
            {
                "unknown-object-key",
                "{ \"objects\": [\n  { \"name\": \"A\", \"postion\": [0, 0, 0] } ] }",
                "2:18: objects[0].postion: unknown object key \"postion\"; did you mean \"position\"?"
            },
            {
                "wrong-asset-kind",
                Head + "    { \"type\": \"ProbeAssets\", \"material\": \"assets/models/ball.json\" } ] } ] }",
                "3:42: objects[0].components[0].material: expected a Material asset, found a Model asset in assets/models/ball.json."
            },
            {
                "missing-asset-file",
                Head + "    { \"type\": \"ProbeAssets\", \"material\": \"assets/materials/none.json\" } ] } ] }",
                "3:42: objects[0].components[0].material: the file assets/materials/none.json does not exist."
            },
            {
                "own-check-of-a-component",
                Head + "    { \"type\": \"ProbeValues\" },\n    { \"type\": \"ProbeChecked\", \"min\": 5, \"max\": 1, \"partner\": { \"ref\": \"A\" } } ] } ] }",
                "4:48: objects[0].components[1].max: expected at least min (5), found 1."
            },
            {
                "override-of-a-component-the-template-lacks",
                "{ \"objects\": [\n  { \"name\": \"C\", \"template\": \"templates/crate.json\", \"components\": [\n    { \"type\": \"ProbeAssets\" } ] } ] }",
                "3:15: objects[0].components[0].type: the template templates/crate.json has no ProbeAssets on its root to override; a copy changes its root's components and cannot add new ones."
            },
            {
                "unauthorable-table",
                Head + "    { \"type\": \"ProbeControls\", \"table\": {} } ] } ] }",
                "3:41: objects[0].components[0].table: the loader has no JSON form for a table of keys and values, so this field cannot be authored."
            },
            {
                "unauthorable-operation",
                Head + "    { \"type\": \"ProbeControls\", \"callback\": 1 } ] } ] }",
                "3:44: objects[0].components[0].callback: the loader has no JSON form for an operation (a delegate), so this field cannot be authored."
            },
            {
                "very-long-key",
                Head + "    { \"type\": \"ProbeValues\", \"" + new string('k', 500) + "\": 1 } ] } ] }",
                "3:30: objects[0].components[0][\"" + new string('k', 60) + "…\"]: \"ProbeValues\" has no field \"" + new string('k', 60) + "…\"."
            },
            {
                "comments-before-the-problem",
                "{ // the scene\n  \"objects\": [ /* first */ { \"name\": \"A\", \"layer\": 32 } ] }",
                "2:52: objects[0].layer: expected an integer from 0 to 31, found 32."
            },
            {
                "unclosed-comment",
                "{ \"objects\": [] /* left open\n",
                "1:17: syntax error: expected end of comment, but instead reached end of data."
            },
            {
                "over-deep-nesting",
                Head + "    { \"type\": \"ProbeValues\", \"steps\": " + new string('[', 70) + new string(']', 70) + " } ] } ] }",
                $"3:98: {deep}: the JSON is nested deeper than 64 levels."
            },
        };
    }

    /// <summary>
    /// The case name becomes the file name, so names must be unique enough to read and valid in a
    /// path; the same name then appears in the expected error line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_scene_reports_its_one_problem_at_the_offending_value(string name, string scene, string expected)
    {
        string path = $"scenes/{name}.scene.json";
        _content.Write(path, scene);
        // ParseScene is given the path itself, so the scene needs no entry in the build list.
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene(path));
        // Joining all errors before comparing makes a second, follow-on error fail the test too,
        // which checking just the first would miss.
        Assert.Equal($"content/{path}:{expected}", string.Join("\n", ex.Errors.Select(static e => e.ToString())));
        // The exception's own message repeats the error line, so a log that prints only the
        // message still shows file and position.
        Assert.Equal(ex.Errors[0].ToString(), ex.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_and_the_scene_loads_nothing()
    {
        // Six mistakes: layer -1, a boolean speed, a numeric mood, the second "A", the unknown
        // type "Nope" and the reference to "Nobody". They span both objects and mix wrong values
        // with names that need the whole scene, so stopping at the first problem, or after one
        // object, would lower the count.
        _content.Write("scenes/many.scene.json", """
            { "objects": [
              { "name": "A", "layer": -1, "components": [ { "type": "ProbeValues", "speed": true, "mood": 3 } ] },
              { "name": "A", "components": [ { "type": "Nope" }, { "type": "ProbeLinks", "target": { "ref": "Nobody" } } ] } ] }
            """);
        // The short name "many" resolves to scenes/many.scene.json, and the load throws instead of
        // returning a partly built scene.
        var ex = Assert.Throws<ContentException>(() => _content.Library().LoadScene("many"));
        Assert.Equal(6, ex.Errors.Count);
        Assert.All(ex.Errors, e => Assert.Equal("content/scenes/many.scene.json", e.File));
    }
}
