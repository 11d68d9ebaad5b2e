using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;

namespace Skyslice.Game.Pickups;

/// <summary>One pickup kind, shared by reference by every fruit of that kind.</summary>
[DataAsset]
public sealed class PickUpType
{
    public PickableObjName TypeName;

    /// <summary>The material that shows the kind as a heads-up display icon.</summary>
    public Material? UI_Icon;

    public int Value = 1;
}
