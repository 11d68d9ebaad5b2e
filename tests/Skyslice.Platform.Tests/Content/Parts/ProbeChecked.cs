using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>A component with a rule of its own: <see cref="max"/> may not be below <see cref="min"/>, and its partner must be set.</summary>
public sealed class ProbeChecked : Component, IContentChecked
{
    public int min;
    public int max;
    public ProbeValues? partner;

    public void CheckContent(ContentCheck check)
    {
        if (max < min)
        {
            check.Error(nameof(max), $"expected at least min ({min}), found {max}.");
        }
        if (partner is null)
        {
            check.Error(null, "a ProbeChecked needs a partner.");
        }
    }
}
