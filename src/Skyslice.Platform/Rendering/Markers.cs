using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// The shapes that components ask the authoring view to draw, in the order asked. Filled anew each time
/// the view redraws (<see cref="AuthoringView.Collect"/>); the host draws it inside the world pass.
/// </summary>
public sealed class Markers
{
    /// <summary>The colour each component starts with.</summary>
    public static readonly Color DefaultColor = Color.White;

    private readonly List<Marker> _items = new();

    /// <summary>The colour of the shapes added from now on.</summary>
    public Color Color { get; set; } = DefaultColor;

    public IReadOnlyList<Marker> Items => _items;

    public int Count => _items.Count;

    /// <summary>Adds a sphere of lines around <paramref name="centre"/>.</summary>
    public void WireSphere(Vector3 centre, float radius) =>
        _items.Add(new Marker(MarkerShape.WireSphere, centre, new Vector3(radius), Color));

    /// <summary>Adds a filled box centred on <paramref name="centre"/>.</summary>
    public void SolidBox(Vector3 centre, Vector3 size) =>
        _items.Add(new Marker(MarkerShape.SolidBox, centre, size, Color));

    /// <summary>Adds a straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Line(Vector3 from, Vector3 to) =>
        _items.Add(new Marker(MarkerShape.Line, from, to, Color));

    internal void Clear()
    {
        _items.Clear();
        Color = DefaultColor;
    }
}
