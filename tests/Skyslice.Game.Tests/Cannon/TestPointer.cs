using System.Numerics;
using Skyslice.Platform.Input;

namespace Skyslice.Game.Tests.Cannon;

/// <summary>Scripted pointer for the cannon tests: a position and presses and releases of buttons 0 and 1 for the next frame.</summary>
internal sealed class TestPointer : IInputSource
{
    private readonly Queue<(int Button, bool Down)> _changes = new();

    public Vector2 Position { get; set; }

    public void Press(int button = 0) => _changes.Enqueue((button, true));

    public void Release(int button = 0) => _changes.Enqueue((button, false));

    public void Sample(InputState input, int frame)
    {
        input.SetPointer(Position);
        while (_changes.TryDequeue(out (int Button, bool Down) change))
        {
            input.SetButton(change.Button, change.Down);
        }
    }
}
