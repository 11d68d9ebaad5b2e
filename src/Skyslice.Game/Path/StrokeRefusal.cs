namespace Skyslice.Game.Path;

/// <summary>Why the drawer refused a stroke at its release.</summary>
public enum StrokeRefusal
{
    /// <summary>The stroke held 10 points or fewer (a tap included).</summary>
    TooShort,

    /// <summary>The press that began it did not land on the pad.</summary>
    OffPad,
}
