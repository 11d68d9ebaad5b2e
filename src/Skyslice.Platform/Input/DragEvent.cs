using System.Numerics;

namespace Skyslice.Platform.Input;

/// <summary>A drag gesture of the primary pointer: where it was pressed and where it is now (pixels, y up).</summary>
public readonly record struct DragEvent(Vector2 PressPosition, Vector2 Position);
