/*
 * Tests the path from content text to method calls on a component. Scene and Button assemble a
 * small scene as JSON, in which each button targets the ProbeControls on object P. The first test
 * writes it to a temporary content folder, loads it, adds the scene to a runtime, clicks the
 * buttons and reads P's fields back. The theory takes its cases from Broken and stops at
 * ParseScene, which must throw with the exact position and message.
 */
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using Skyslice.Platform.Tests.Content.Parts;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Tests.Content;

/// <summary>Buttons call their target's control operations, with the one argument written in content; references a component needs are given.</summary>
public sealed class ControlTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Puts P alone on the second line of the JSON and the first button on the third; positions in
    /// Broken such as 2:61 and 3:120 count on that layout. A comma follows P, so buttons must hold
    /// at least one object.
    /// </summary>
    private static string Scene(string buttons, string controls = "\"needed\": { \"ref\": \"P\" }") =>
        "{ \"objects\": [\n" +
        "  { \"name\": \"P\", \"components\": [ { \"type\": \"ProbeValues\" }, { \"type\": \"ProbeControls\", " + controls + " } ] },\n" +
        buttons + " ] }";

    /// <summary>
    /// With a one-letter name, 109 characters come before rest, and the method key with its colon
    /// and space takes ten more, so the method's value starts at column 120. A change of spacing
    /// here moves the columns Broken expects.
    /// </summary>
    private static string Button(string name, string rest) =>
        $"  {{ \"name\": \"{name}\", \"components\": [ {{ \"type\": \"Button\", \"target\": {{ \"ref\": \"P\", \"component\": \"ProbeControls\" }}, {rest} }} ] }}";

    [Fact]
    public void A_button_calls_its_operation_with_the_argument_written_in_content()
    {
        _content.Write("scenes/controls.scene.json", Scene(string.Join(",\n",
            Button("Plain", "\"method\": \"Plain\""),
            Button("Flag", "\"method\": \"SetFlag\", \"argument\": true"),
            Button("Speed", "\"method\": \"SetSpeed\", \"argument\": 2.5"),
            Button("Count", "\"method\": \"SetCount\", \"argument\": 3"),
            Button("Label", "\"method\": \"SetLabel\", \"argument\": \"hello\""),
            Button("Material", "\"method\": \"SetMaterial\", \"argument\": \"assets/materials/red.json\""))));
        ContentLibrary library = _content.Library();
        Scene scene = library.Instantiate(library.ParseScene("scenes/controls.scene.json"), -1);
        using var runtime = new GameRuntime(GameServices.ForTests()) { ThrowOnComponentError = true };
        runtime.AddScene(scene);
        foreach (string name in new[] { "Plain", "Flag", "Speed", "Count", "Label", "Material" })
        {
            scene.Find(name)!.GetComponent<Button>()!.Click();
        }
        ProbeControls p = scene.Find("P")!.GetComponent<ProbeControls>()!;
        // plainCalls is a counter, so 1 also shows that the other five clicks did not reach Plain.
        Assert.Equal((1, true, 2.5f, 3, "hello"), (p.plainCalls, p.flag, p.speed, p.count, p.label));
        // This asks the library that built the scene, because the check is for the identical
        // object, not an equal one.
        Assert.Same(library.LoadAsset<Material>("assets/materials/red.json"), p.material);
    }

    /// <summary>
    /// A row holds a file name, the scene text and the error expected after the path. The position
    /// is that of the faulty value; where a key is absent it is the method's value for a missing
    /// argument, and the component's opening brace for an unset reference.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "unknown-operation", Scene(Button("B", "\"method\": \"SetFlg\"")), "3:120: objects[1].components[0].method: the ProbeControls has no control operation \"SetFlg\"; its operations are Plain, SetCount, SetFlag, SetLabel, SetMaterial, SetSpeed; did you mean \"SetFlag\"?" },
        { "unmarked-operation", Scene(Button("B", "\"method\": \"Hidden\"")), "3:120: objects[1].components[0].method: the ProbeControls has no control operation \"Hidden\"; its operations are Plain, SetCount, SetFlag, SetLabel, SetMaterial, SetSpeed." },
        { "argument-of-the-wrong-kind", Scene(Button("B", "\"method\": \"SetFlag\", \"argument\": \"yes\"")), "3:143: objects[1].components[0].argument: expected true or false, found a string." },
        { "fraction-for-an-integer", Scene(Button("B", "\"method\": \"SetCount\", \"argument\": 1.5")), "3:144: objects[1].components[0].argument: expected an integer, found 1.5." },
        { "asset-of-the-wrong-kind", Scene(Button("B", "\"method\": \"SetMaterial\", \"argument\": \"assets/models/ball.json\"")), "3:147: objects[1].components[0].argument: expected a Material asset, found a Model asset in assets/models/ball.json." },
        { "argument-missing", Scene(Button("B", "\"method\": \"SetSpeed\"")), "3:120: objects[1].components[0].method: ProbeControls.SetSpeed takes one argument, a number; give it as \"argument\"." },
        { "argument-not-taken", Scene(Button("B", "\"method\": \"Plain\", \"argument\": 1")), "3:141: objects[1].components[0].argument: ProbeControls.Plain takes no argument." },
        { "argument-of-no-kind", Scene(Button("B", "\"method\": \"SetFlag\", \"argument\": [true]")), "3:143: objects[1].components[0].argument: expected true or false, a number or a text, found an array." },
        { "required-reference-unset", Scene(Button("B", "\"method\": \"Plain\""), "\"flag\": false"), "2:61: objects[0].components[1].needed: the ProbeControls needs \"needed\", a reference {\"ref\": \"ObjectName\"} to an object with a ProbeValues, and content leaves it unset." },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_control_is_a_content_error_at_its_place(string name, string scene, string expected)
    {
        string path = $"scenes/{name}.scene.json";
        _content.Write(path, scene);
        var ex = Assert.Throws<ContentException>(() => _content.Library().ParseScene(path));
        // Joining the errors makes the comparison cover their number too: a second error would add
        // a line and fail the case.
        Assert.Equal($"content/{path}:{expected}", string.Join("\n", ex.Errors.Select(static e => e.ToString())));
    }
}
