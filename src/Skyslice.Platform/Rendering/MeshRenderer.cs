namespace Skyslice.Platform.Rendering;

/// <summary>Draws a model (lit primitive parts) at its object's pose, tinted by <see cref="color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The model; a primitive shorthand ("primitive:sphere") or a model asset.</summary>
    public Model? model;

    /// <summary>Multiplies every part's colour.</summary>
    public Color color = Color.White;

    /// <summary>When set, its colour replaces the tint (level designers share materials between objects).</summary>
    public Material? material;

    /// <summary>
    /// Radius (before the object's scale) of the soft round shadow the host lays on the ground straight below
    /// the object; 0 casts none. For things that float or stand on the board: fruits, obstacles, balloons, the flyer.
    /// </summary>
    public float shadowRadius;

    public Color EffectiveTint => material is null ? color : material.Color * color;
}
