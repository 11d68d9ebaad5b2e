namespace Skyslice.Host.Headless;

/// <summary>How many actions of each kind a <see cref="MonkeyInput"/> has played.</summary>
public sealed class MonkeyCounts
{
    public int Clicks { get; internal set; }

    /// <summary>Strokes from the start pad that wander over the ground.</summary>
    public int PadStrokes { get; internal set; }

    /// <summary>Strokes from the start pad through fruits, in a random order.</summary>
    public int AimedStrokes { get; internal set; }

    /// <summary>Strokes from the start pad along the level's hint.</summary>
    public int HintStrokes { get; internal set; }

    public int OtherStrokes { get; internal set; }

    public int Holds { get; internal set; }

    public int Keys { get; internal set; }

    public int Idles { get; internal set; }

    public override string ToString() =>
        $"{Clicks} clicks, {HintStrokes} hinted, {AimedStrokes} aimed and {PadStrokes} wandering strokes from the pad, {OtherStrokes} other strokes, {Holds} holds, {Keys} keys, {Idles} pauses";
}
