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
}
