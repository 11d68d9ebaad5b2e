using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Ui;

/// <summary>One integer shared by reference, so that several components and scenes read and change the same number. A data asset.</summary>
[DataAsset]
public sealed class IntRef
{
    /// <summary>The shared number.</summary>
    public int Value;

    /// <summary>A scratch number; 0 whenever the asset is loaded.</summary>
    [NotAuthored]
    public int tempHolder { get; set; }
}
