using System.Numerics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Ui;

/// <summary>
/// A rectangle of a canvas. It is placed at <see cref="anchor"/> (0..1 of its parent's rectangle, from the
/// top-left, y down) plus <see cref="position"/> reference pixels, with its <see cref="pivot"/> there.
/// The element's object transform adds a scale (grow effects) and a rotation about the pivot (spin).
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor point, in reference pixels (y down).</summary>
    public Vector2 position;

    /// <summary>Size in reference pixels.</summary>
    public Vector2 size = new(100, 100);

    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Stretch to the parent's full rectangle (minus <see cref="position"/> as margins is not applied).</summary>
    public bool stretch;

    /// <summary>Takes part in pointer hit tests (clicks, drags).</summary>
    public bool raycastTarget = true;

    /// <summary>The canvas this element draws on: the nearest one at or above its object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (SceneObject? o = Object; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Canvas>() is { } c)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The element's rectangle in window pixels for a screen of the given size (scale and rotation left aside).</summary>
    public UiRect ScreenRect(int screenWidth, int screenHeight)
    {
        float s = UiLayout.Scale(screenWidth, screenHeight);
        UiRect parent = ParentRect(screenWidth, screenHeight);
        if (stretch)
        {
            return parent;
        }
        float scale = Transform.LocalScale.X;
        if (Object.Parent?.GetComponent<UiElement>() is { } pe)
        {
            scale *= pe.Object.Transform.LocalScale.X;
        }
        float w = size.X * s * scale, h = size.Y * s * scale;
        float ax = parent.X + anchor.X * parent.Width + position.X * s;
        float ay = parent.Y + anchor.Y * parent.Height + position.Y * s;
        return new UiRect(ax - pivot.X * w, ay - pivot.Y * h, w, h);
    }

    private UiRect ParentRect(int screenWidth, int screenHeight)
    {
        if (Object.Parent?.GetComponent<UiElement>() is { } parent)
        {
            return parent.ScreenRect(screenWidth, screenHeight);
        }
        return new UiRect(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Rotation of the element in degrees (clockwise on screen), from its object's z rotation.</summary>
    public float ScreenRotation => -Transform.LocalEulerAngles.Z;
}
