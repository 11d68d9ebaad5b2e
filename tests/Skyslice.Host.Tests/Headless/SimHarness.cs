/*
 * Gives the headless tests one way to run a scene and query the result. Run writes the
 * simulation's report to memory and parses it, and Reports and Errors filter that document. Test
 * classes that run games join the SimCollection defined here.
 */
using System.Text.Json;
using Skyslice.Host.Boot;
using Skyslice.Host.Headless;

namespace Skyslice.Host.Tests.Headless;

/// <summary>Runs the sim in-process and parses its report.</summary>
public static class SimHarness
{
    public static string ContentRoot => GameBoot.FindContentRoot(null);

    public static JsonDocument Run(string scene, string? scriptPath = null, SimScript? script = null, int? frames = null, params string[] dump)
    {
        // A new directory name for each run keeps progress saved by one test out of the next.
        string data = Path.Combine(Path.GetTempPath(), "skyslice-tests", Guid.NewGuid().ToString("N"));
        using var output = new MemoryStream();
        SimRunner.Run(new SimOptions
        {
            Boot = new BootOptions { Scene = scene, DataDir = data },
            ScriptPath = scriptPath,
            Script = script,
            Frames = frames,
            Dump = dump,
        }, output);
        // ToArray copies the bytes, so the document stays readable after the stream is disposed.
        // The caller disposes the document.
        return JsonDocument.Parse(output.ToArray());
    }

    /// <summary>
    /// The filter is lazy and reads the document as it is enumerated, so use the result before
    /// disposing the document.
    /// </summary>
    public static IEnumerable<JsonElement> Reports(JsonDocument doc, string name) =>
        doc.RootElement.GetProperty("analytics").EnumerateArray().Where(r => r.GetProperty("report").GetString() == name);

    public static IEnumerable<string> Errors(JsonDocument doc) =>
        doc.RootElement.GetProperty("log").EnumerateArray()
            .Where(e => e.GetProperty("level").GetString() == "error")
            .Select(e => e.GetProperty("text").GetString()!);
}

/// <summary>Sim runs share the process-wide channel monitor, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SimCollection
{
    public const string Name = "sim";
}
