using System.Numerics;
using Skyslice.Platform.Input;

namespace Skyslice.Game.Tests.Support;

/// <summary>Scripted input: a pointer position and the primary button's presses and releases for the next frame.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly Queue<bool> _buttonChanges = new();

    public Vector2 Position { get; set; }

    /// <summary>The primary button goes down in the next frame.</summary>
    public void Press() => _buttonChanges.Enqueue(true);

    /// <summary>The primary button goes up in the next frame (after a press queued before it, if any).</summary>
    public void Release() => _buttonChanges.Enqueue(false);

    public void Sample(InputState input, int frame)
    {
        input.SetPointer(Position);
        while (_buttonChanges.TryDequeue(out bool down))
        {
            input.SetButton(0, down);
        }
    }
}
