using System.Numerics;

namespace Skyslice.Platform.Input;

/// <summary>
/// The one conversion between window pixels (from the top-left corner, y down: what windows, touch screens and
/// the interface's laid-out rectangles use) and the runtime's pointer space (from the bottom-left corner, y up:
/// what <see cref="InputState"/>, drag events and camera rays use).
/// </summary>
public static class PointerSpace
{
    /// <summary>A window point (y down) as a pointer position (y up) in a screen <paramref name="height"/> pixels high.</summary>
    public static Vector2 FromWindow(Vector2 window, float height) => new(window.X, height - window.Y);

    /// <summary>A pointer position (y up) as a window point (y down) in a screen <paramref name="height"/> pixels high.</summary>
    public static Vector2 ToWindow(Vector2 pointer, float height) => new(pointer.X, height - pointer.Y);
}
