using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Rendering;
using RMaterial = Raylib_cs.Material;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The generated primitive meshes, made once. Each is one unit across and centred like the runtime's
/// primitives: Raylib's cylinders and cones stand on y = 0 and its torus lies in the xy plane, so a fixed
/// base matrix (row-vector convention) moves them into place. The hemisphere keeps its flat face on the
/// origin, as half fruits are authored.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    // Detail is the cost on a software renderer: 16 × 16 spheres keep a level above 100 fps.
    private const int Rings = 16;
    private const int Slices = 16;

    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _hemi;
    private readonly Mesh _cylinder;
    private readonly Mesh _cone;
    private readonly Mesh _plane;
    private readonly Mesh _torus;
    private static readonly Matrix4x4 Lower = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 LieFlat = Matrix4x4.CreateRotationX(MathF.PI / 2f);
    private static readonly Matrix4x4 CapTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private bool _disposed;

    public PrimitiveMeshes()
    {
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, Rings, Slices);
        _hemi = Raylib.GenMeshHemiSphere(0.5f, Rings / 2, Slices);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, Slices);
        _cone = Raylib.GenMeshCone(0.5f, 1f, Slices);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        // Major radius 0.4, tube 0.1: 1 unit across the outside.
        _torus = Raylib.GenMeshTorus(0.25f, 0.8f, 24, 12);
    }

    /// <summary>Draws <paramref name="shape"/> placed by <paramref name="world"/> (row-vector: part × object).</summary>
    public void Draw(Primitive shape, in Matrix4x4 world, RMaterial material)
    {
        switch (shape)
        {
            case Primitive.Cube: Raylib.DrawMesh(_cube, material, RaylibConvert.ToRaylib(world)); break;
            case Primitive.Sphere: Raylib.DrawMesh(_sphere, material, RaylibConvert.ToRaylib(world)); break;
            case Primitive.HemiSphere: Raylib.DrawMesh(_hemi, material, RaylibConvert.ToRaylib(world)); break;
            case Primitive.Cylinder: Raylib.DrawMesh(_cylinder, material, RaylibConvert.ToRaylib(Lower * world)); break;
            case Primitive.Cone: Raylib.DrawMesh(_cone, material, RaylibConvert.ToRaylib(Lower * world)); break;
            case Primitive.Plane: Raylib.DrawMesh(_plane, material, RaylibConvert.ToRaylib(world)); break;
            case Primitive.Torus: Raylib.DrawMesh(_torus, material, RaylibConvert.ToRaylib(LieFlat * world)); break;
            case Primitive.Capsule:
                // Two units tall like a capsule collider: a unit cylinder with a ball at each end.
                Raylib.DrawMesh(_cylinder, material, RaylibConvert.ToRaylib(Lower * world));
                Raylib.DrawMesh(_sphere, material, RaylibConvert.ToRaylib(CapTop * world));
                Raylib.DrawMesh(_sphere, material, RaylibConvert.ToRaylib(CapBottom * world));
                break;
        }
    }

    /// <summary>A loose radius of a primitive around its origin, before scaling (for framing icons).</summary>
    public static Vector3 HalfExtent(Primitive shape) => shape switch
    {
        Primitive.Capsule => new Vector3(0.5f, 1f, 0.5f),
        Primitive.Plane => new Vector3(0.5f, 0f, 0.5f),
        Primitive.Torus => new Vector3(0.5f, 0.1f, 0.5f),
        _ => new Vector3(0.5f),
    };

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Mesh m in new[] { _cube, _sphere, _hemi, _cylinder, _cone, _plane, _torus })
        {
            Raylib.UnloadMesh(m);
        }
    }
}
