using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Rendering;

/// <summary>
/// A perspective camera at its object's pose, looking along the object's forward axis (+z). Screen
/// points are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;

    public float nearClip = 0.1f;

    public float farClip = 200f;

    public Color background = new(0.55f, 0.78f, 0.95f);

    /// <summary>
    /// When opaque, the window's backdrop is a sky: this colour at the top of the view, fading to
    /// <see cref="background"/> at the bottom. Fully transparent (the default) leaves the plain background.
    /// </summary>
    public Color skyTop = new(0f, 0f, 0f, 0f);

    /// <summary>Cameras draw in ascending depth.</summary>
    public int depth;

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    [NotAuthored]
    public RenderTexture? targetTexture;

    /// <summary>The pixel size the camera draws at: its target's, or the screen's.</summary>
    public (int Width, int Height) PixelSize =>
        targetTexture is { } t ? (t.Width, t.Height) : (Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The first live camera, the one the player looks through.</summary>
    public static Camera? Main(GameRuntime runtime) => runtime.Rendering.MainCamera;

    /// <summary>
    /// The vertical field of view, in degrees, of a picture <paramref name="width"/> × <paramref name="height"/>
    /// pixels. The play field keeps its portrait framing: a window at least as wide as the play column
    /// (<see cref="UiLayout.ColumnAspect"/>) sees <see cref="fieldOfView"/> up and down and more at the sides; a
    /// narrower one widens the vertical view so the column's width stays in sight.
    /// </summary>
    public float FieldOfViewFor(int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : UiLayout.ColumnAspect;
        if (aspect >= UiLayout.ColumnAspect || aspect <= 0f)
        {
            return fieldOfView;
        }
        float tan = MathF.Tan(fieldOfView * VecMath.Deg2Rad / 2f) * UiLayout.ColumnAspect / aspect;
        return 2f * MathF.Atan(tan) / VecMath.Deg2Rad;
    }

    /// <summary>A world ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        (int w, int h) = PixelSize;
        var (forward, up, right) = Basis();
        float tan = MathF.Tan(FieldOfViewFor(w, h) * VecMath.Deg2Rad / 2f);
        float aspect = (float)w / h;
        float nx = screen.X / w * 2f - 1f;
        float ny = screen.Y / h * 2f - 1f;
        Vector3 dir = Vector3.Normalize(forward + right * (nx * tan * aspect) + up * (ny * tan));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The screen point at which a world point appears; z of the result is the depth along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        (int w, int h) = PixelSize;
        var (forward, up, right) = Basis();
        Vector3 d = world - Transform.Position;
        float z = Vector3.Dot(d, forward);
        float tan = MathF.Tan(FieldOfViewFor(w, h) * VecMath.Deg2Rad / 2f);
        float aspect = (float)w / h;
        float nx = Vector3.Dot(d, right) / (z * tan * aspect);
        float ny = Vector3.Dot(d, up) / (z * tan);
        return new Vector3((nx + 1f) / 2f * w, (ny + 1f) / 2f * h, z);
    }

    /// <summary>
    /// Forward, up and right of the view. Right is up × forward: looking along +z with +y up, +x is on the
    /// right, so a view from above shows x to the right and z up the screen. The host mirrors its
    /// projection to match.
    /// </summary>
    public (Vector3 Forward, Vector3 Up, Vector3 Right) Basis()
    {
        Quaternion q = Transform.Rotation;
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        Vector3 r = Vector3.Normalize(Vector3.Cross(u, f));
        return (f, u, r);
    }

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
