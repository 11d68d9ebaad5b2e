namespace Skyslice.Host.Headless;

/// <summary>One scripted action at a frame.</summary>
public abstract record SimStep(int Frame)
{
    public sealed record Call(int Frame, string Type, string Method) : SimStep(Frame);

    public sealed record Click(int Frame, string Element) : SimStep(Frame);

    public sealed record Press(int Frame, SimPoint At) : SimStep(Frame);

    public sealed record Drag(int Frame, IReadOnlyList<SimPoint> Points, int PerFrame) : SimStep(Frame);

    public sealed record Release(int Frame) : SimStep(Frame);

    public sealed record Key(int Frame, string Name) : SimStep(Frame);

    public sealed record Set(int Frame, string Type, string Field, System.Text.Json.JsonElement Value) : SimStep(Frame);

    /// <summary>The frame's time step (a recording's; overrides the script's dt for that frame).</summary>
    public sealed record Dt(int Frame, float Seconds) : SimStep(Frame);

    /// <summary>The screen's size from this frame on.</summary>
    public sealed record Screen(int Frame, int Width, int Height) : SimStep(Frame);

    /// <summary>The pointer's position in pixels from the bottom-left corner (y up).</summary>
    public sealed record Pointer(int Frame, System.Numerics.Vector2 At) : SimStep(Frame);

    /// <summary>What a pointer button did this frame: press, release, tap, repress, hold or free.</summary>
    public sealed record ButtonTo(int Frame, int Button, string To) : SimStep(Frame);

    /// <summary>What a key did this frame: press, release, tap, repress, hold or free.</summary>
    public sealed record KeyTo(int Frame, string Name, string To) : SimStep(Frame);
}
