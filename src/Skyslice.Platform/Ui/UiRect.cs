namespace Skyslice.Platform.Ui;

/// <summary>A rectangle in window pixels, from the top-left corner, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float CenterX => X + Width / 2f;

    public float CenterY => Y + Height / 2f;

    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
