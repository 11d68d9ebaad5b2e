using System.Numerics;
using Skyslice.Platform.Input;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>Scripted input: the primary button held down at one pointer position (pixels, y up).</summary>
public sealed class HeldPointer(Vector2 position) : IInputSource
{
    public void Sample(InputState input, int frame)
    {
        input.SetPointer(position);
        input.SetButton(0, true);
    }
}
