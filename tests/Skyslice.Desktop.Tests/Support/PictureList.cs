using Skyslice.Platform.Rendering;

namespace Skyslice.Desktop.Tests.Support;

/// <summary>Pictures and materials handed to the renderer the way the content library hands over loaded assets.</summary>
internal sealed class PictureList(params object[] pictures) : IPictureAssets
{
    public int PictureCount => pictures.Length;

    public object PictureAt(int index) => pictures[index];
}
