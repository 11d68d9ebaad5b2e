using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Desktop.Tests.Host;

/// <summary>Records what the game saw of the primary button, the pointer and a few keys, frame by frame.</summary>
public sealed class InputProbe : Component
{
    public List<Vector2> HeldAt { get; } = new();

    public int Presses { get; private set; }

    public int Releases { get; private set; }

    public int SpacePresses { get; private set; }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown("Fire1"))
        {
            Presses++;
        }
        if (Input.GetMouseButtonUp(0))
        {
            Releases++;
        }
        if (Input.GetMouseButton(0))
        {
            HeldAt.Add(Input.PointerPosition);
        }
        if (Input.GetKeyDown("space"))
        {
            SpacePresses++;
        }
    }
}
