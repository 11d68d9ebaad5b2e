/*
 * Turns lifecycle callbacks into entries such as "a.create", so tests can compare the exact order
 * of calls across components.
 */
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Runtime;

/// <summary>A component that writes every lifecycle call it gets into a shared list.</summary>
public class Recorder : Component
{
    public List<string>? Calls;

    public string Tag = "";

    /// <summary>
    /// Without a list the call is dropped silently.
    /// </summary>
    private void Note(string what) => Calls?.Add($"{Tag}.{what}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnUpdate() => Note("update");

    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>
/// Lower numbers update first, so this goes ahead of a plain Recorder.
/// </summary>
[UpdateOrder(-10)]
public sealed class EarlyRecorder : Recorder;
