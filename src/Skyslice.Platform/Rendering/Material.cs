namespace Skyslice.Platform.Rendering;

/// <summary>
/// A material asset: a colour, optionally a picture or a model to show. Interface images use a
/// material's picture, or render its model as an icon.
/// </summary>
public sealed class Material
{
    public string Path { get; init; } = "";

    public Color Color { get; init; } = Color.White;

    /// <summary>A picture inside content/ (PNG), drawn with the colour as tint.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>A model drawn as the material's picture (fruit icons are their fruit's model, seen at an angle).</summary>
    public Model? IconModel { get; init; }

    public bool Unlit { get; init; }
}
