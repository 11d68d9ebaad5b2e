using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>A data asset kind of the tests.</summary>
[DataAsset]
public sealed class ProbeFlavour
{
    public string Title = "";
    public int Sweetness;
    public Material? Icon;
}
