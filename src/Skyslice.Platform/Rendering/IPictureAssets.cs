namespace Skyslice.Platform.Rendering;

/// <summary>
/// The pictures and materials loaded so far (the content library holds each loaded asset once), in load
/// order; the list only grows. The renderer makes what it draws from these. Safe to read from the main
/// thread while background loads add to it.
/// </summary>
public interface IPictureAssets
{
    /// <summary>How many pictures (<see cref="Sprite"/>) and materials (<see cref="Material"/>) are loaded.</summary>
    int PictureCount { get; }

    /// <summary>The picture or material at <paramref name="index"/> (0 ≤ index &lt; <see cref="PictureCount"/>).</summary>
    object PictureAt(int index);
}
