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

    /// <summary>
    /// The element's rectangle in window pixels for a screen of the given size (rotation left aside). Elements
    /// at a canvas's root are placed against the play column (<see cref="UiLayout.Column"/>), except stretched
    /// ones, which cover the whole window (backdrops, the wipe). The scale of the element's object and of every
    /// parent grows its size and its offset from the anchor, so a growing parent carries its children along.
    /// </summary>
    public UiRect ScreenRect(int screenWidth, int screenHeight)
    {
        UiElement? parentElement = ParentElement;
        if (stretch)
        {
            return parentElement?.ScreenRect(screenWidth, screenHeight) ?? new UiRect(0, 0, screenWidth, screenHeight);
        }
        UiRect parent = parentElement?.ScreenRect(screenWidth, screenHeight) ?? UiLayout.Column(screenWidth, screenHeight);
        float s = UiLayout.Scale(screenWidth, screenHeight);
        float parentScale = ParentScale();
        float scale = Transform.LocalScale.X * parentScale;
        float w = size.X * s * scale, h = size.Y * s * scale;
        float ax = parent.X + anchor.X * parent.Width + position.X * s * parentScale;
        float ay = parent.Y + anchor.Y * parent.Height + position.Y * s * parentScale;
        return new UiRect(ax - pivot.X * w, ay - pivot.Y * h, w, h);
    }

    /// <summary>
    /// The scale the element is drawn at: its object's uniform scale times that of every parent up to its
    /// canvas. Text is drawn at its font size times this; 0 draws nothing.
    /// </summary>
    public float ScaleInTree => Transform.LocalScale.X * ParentScale();

    private float ParentScale()
    {
        float k = 1f;
        for (SceneObject? o = Object.Parent; o is not null; o = o.Parent)
        {
            k *= o.Transform.LocalScale.X;
            if (o.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return k;
    }

    private UiElement? ParentElement => Object.Parent?.GetComponent<UiElement>();

    /// <summary>Rotation of the element in degrees (clockwise on screen), from its object's z rotation.</summary>
    public float ScreenRotation => -Transform.LocalEulerAngles.Z;
}
