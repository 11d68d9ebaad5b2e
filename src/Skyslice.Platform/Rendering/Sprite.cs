using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// A picture asset. Either a PNG file inside content/, or a view of the running scene as it stood at
/// start-up, rendered once (a level's picture): the camera looks from <see cref="ViewFrom"/> at <see cref="ViewAt"/>,
/// showing only the objects under <see cref="ViewRoot"/> and the scene's always-shown ground.
/// </summary>
public sealed class Sprite
{
    public string Path { get; init; } = "";

    /// <summary>The PNG file's path relative to content/, when the picture is a file.</summary>
    public string? File { get; init; }

    /// <summary>The name of the object whose tree the rendered view shows, when the picture is a view.</summary>
    public string? ViewRoot { get; init; }

    public Vector3 ViewFrom { get; init; } = new(0, 14, -6);

    public Vector3 ViewAt { get; init; } = Vector3.Zero;

    public int Width { get; init; } = 512;

    public int Height { get; init; } = 512;
}
