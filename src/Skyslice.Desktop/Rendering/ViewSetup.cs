using System.Numerics;
using Raylib_cs;
using Camera = Skyslice.Platform.Rendering.Camera;

namespace Skyslice.Desktop.Rendering;

/// <summary>Raylib views that match the runtime's camera maths (ScreenPointToRay, WorldToScreenPoint).</summary>
internal static class ViewSetup
{
    /// <summary>
    /// The camera's view: eye at the object, looking along its forward axis with its up. Raylib's look-at
    /// puts forward × up on the screen's right; <see cref="Begin"/> mirrors the projection so that up ×
    /// forward is on the right, as <see cref="Camera.Basis"/> has it. The field of view is the camera's for its
    /// picture size, so the play field keeps its portrait framing in any window.
    /// </summary>
    public static Camera3D From(Camera camera)
    {
        var (forward, up, _) = camera.Basis();
        Vector3 eye = camera.Transform.Position;
        (int w, int h) = camera.PixelSize;
        return new Camera3D(eye, eye + forward, up, camera.FieldOfViewFor(w, h), CameraProjection.Perspective);
    }

    /// <summary>A view from <paramref name="from"/> toward <paramref name="at"/> with the world's up (or +z, up the screen, when looking straight down).</summary>
    public static Camera3D LookAt(Vector3 from, Vector3 at, float fieldOfView)
    {
        Vector3 dir = at - from;
        Vector3 up = Vector3.UnitY;
        if (dir.LengthSquared() > 0 && MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), up)) > 0.999f)
        {
            up = Vector3.UnitZ;
        }
        return new Camera3D(from, at, up, fieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Begins a 3D pass with the given clip planes (Raylib reads them when building the frustum).</summary>
    public static void Begin(Camera3D view, float near, float far)
    {
        (near, far) = ClipPlanes(near, far);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        // The game's views are left-handed (x right, z up the screen from above): mirror x in clip space.
        // Mirroring turns the winding round: what OpenGL now calls front faces are the backs to hide.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>The clip planes a pass uses for a camera's: the near one in front of the eye, the far one beyond it.</summary>
    public static (float Near, float Far) ClipPlanes(float near, float far)
    {
        near = MathF.Max(near, 0.001f);
        return (near, MathF.Max(far, near * 2f));
    }

    /// <summary>Ends a pass begun with <see cref="Begin"/>, putting the usual face culling back.</summary>
    public static void End()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    // rlgl's face culling modes (RL_CULL_FACE_FRONT, RL_CULL_FACE_BACK).
    private const int CullFront = 0;
    private const int CullBack = 1;
}
