using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>The editor's readout line, made again only when the pointer moved or the scene under it changed.</summary>
public sealed class PointerReadout
{
    private Vector2 _pointer = new(float.NaN);
    private int _frame = -1;
    private string? _text;

    /// <summary>Between frames: the readout for the pointer now ("x 1.25   z -3.50   L01.Apple1"), or null off the ground.</summary>
    public string? Update(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Input.HasPointer)
        {
            return null;
        }
        Vector2 pointer = runtime.Input.PointerPosition;
        // Objects move under a still pointer too: look again a few times a second.
        if (pointer == _pointer && runtime.Clock.frameCount - _frame < 10)
        {
            return _text;
        }
        _pointer = pointer;
        _frame = runtime.Clock.frameCount;
        _text = EditorPointer.Probe(runtime, pointer)?.Describe();
        return _text;
    }
}
