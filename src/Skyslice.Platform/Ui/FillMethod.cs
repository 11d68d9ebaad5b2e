namespace Skyslice.Platform.Ui;

/// <summary>How a filled image draws a part of itself.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,

    /// <summary>A sector growing from 12 o'clock.</summary>
    Radial360,
}
