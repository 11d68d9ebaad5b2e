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
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    // Detail is the cost on a software renderer: 16 × 16 spheres keep a level above 100 fps.
    private const int Rings = 16;
    private const int Slices = 16;

    /// <summary>Numbers of the unit meshes, in the order <see cref="MakeUnitMeshes"/> makes them.</summary>
    public const int Cube = 0, Sphere = 1, HemiSphere = 2, Cylinder = 3, Cone = 4, Plane = 5, Torus = 6;

    /// <summary>One unit mesh of a primitive, placed by its base matrix (row-vector: base × part × object).</summary>
    public readonly record struct Piece(int Mesh, Matrix4x4 Base);

    private static readonly Matrix4x4 Lower = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Piece[][] PiecesOf = BuildPieces();

    // Coarser spheres and half spheres for parts that cover few pixels: 12, 10 and 6 slices round instead of 16.
    private static readonly int[] CoarseSlices = [12, 10, 6];

    // A software renderer sets up every triangle on the drawing thread: a crowd's small fruits cost it most.
    // The largest radius on screen, in pixels, at which each coarser round mesh keeps to its outline within
    // half a pixel (a polygon of n sides strays r (1 - cos(π / n)) from its circle), finest first.
    private static readonly float[] CoarseUpTo = CoarseSlices.Select(static n => 0.5f / (1f - MathF.Cos(MathF.PI / n))).ToArray();

    private readonly Mesh[] _unit;
    // The coarser spheres and half spheres (CoarseSlices).
    private readonly Mesh[] _coarse;
    private bool _disposed;

    public PrimitiveMeshes()
    {
        _unit = MakeUnitMeshes();
        // The spheres, then the half spheres, each from the finest to the coarsest.
        _coarse = new Mesh[CoarseSlices.Length * 2];
        for (int i = 0; i < CoarseSlices.Length; i++)
        {
            int n = CoarseSlices[i];
            _coarse[i] = MeshWelder.Weld(Raylib.GenMeshSphere(0.5f, n, n));
            _coarse[CoarseSlices.Length + i] = MeshWelder.Weld(Raylib.GenMeshHemiSphere(0.5f, n / 2, n));
        }
    }

    /// <summary>
    /// The unit meshes, welded and uploaded, in the order of the mesh numbers above (the benchmark's bare
    /// program draws the very same meshes).
    /// </summary>
    internal static Mesh[] MakeUnitMeshes() =>
    [
        MeshWelder.Weld(Raylib.GenMeshCube(1, 1, 1)),
        MeshWelder.Weld(Raylib.GenMeshSphere(0.5f, Rings, Slices)),
        MeshWelder.Weld(Raylib.GenMeshHemiSphere(0.5f, Rings / 2, Slices)),
        RoundMeshes.Cylinder(Slices),
        RoundMeshes.Cone(Slices),
        MeshWelder.Weld(Raylib.GenMeshPlane(1, 1, 1, 1)),
        // Major radius 0.4, tube 0.1: 1 unit across the outside.
        MeshWelder.Weld(Raylib.GenMeshTorus(0.25f, 0.8f, 24, 12)),
    ];

    /// <summary>The unit meshes a primitive is drawn with; a capsule is a cylinder with a ball at each end.</summary>
    public static ReadOnlySpan<Piece> Pieces(Primitive shape) => (uint)shape < (uint)PiecesOf.Length ? PiecesOf[(int)shape] : [];

    private static Piece[][] BuildPieces()
    {
        var pieces = new Piece[Enum.GetValues<Primitive>().Length][];
        pieces[(int)Primitive.Cube] = [new Piece(Cube, Matrix4x4.Identity)];
        pieces[(int)Primitive.Sphere] = [new Piece(Sphere, Matrix4x4.Identity)];
        pieces[(int)Primitive.HemiSphere] = [new Piece(HemiSphere, Matrix4x4.Identity)];
        pieces[(int)Primitive.Cylinder] = [new Piece(Cylinder, Lower)];
        pieces[(int)Primitive.Cone] = [new Piece(Cone, Lower)];
        pieces[(int)Primitive.Plane] = [new Piece(Plane, Matrix4x4.Identity)];
        pieces[(int)Primitive.Torus] = [new Piece(Torus, Matrix4x4.CreateRotationX(MathF.PI / 2f))];
        // Two units tall like a capsule collider: a unit cylinder with a ball at each end.
        pieces[(int)Primitive.Capsule] =
        [
            new Piece(Cylinder, Lower),
            new Piece(Sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new Piece(Sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        ];
        return pieces;
    }

    /// <summary>Draws <paramref name="shape"/> placed by <paramref name="world"/> (row-vector: part × object).</summary>
    public void Draw(Primitive shape, in Matrix4x4 world, RMaterial material)
    {
        foreach (Piece p in Pieces(shape))
        {
            Raylib.DrawMesh(_unit[p.Mesh], material, RaylibConvert.ToRaylib(p.Base * world));
        }
    }

    /// <summary>
    /// Adds <paramref name="shape"/> placed by <paramref name="world"/> to <paramref name="batches"/>, its round
    /// pieces as coarse as their size on screen allows (<paramref name="frustum"/> tells pixels per unit).
    /// </summary>
    public void Add(MeshBatches batches, ViewFrustum frustum, Primitive shape, in Matrix4x4 world, Raylib_cs.Color color, bool lit)
    {
        foreach (Piece p in Pieces(shape))
        {
            Matrix4x4 placed = p.Base * world;
            batches.Add(Detail(p.Mesh, placed, frustum), placed, color, lit);
        }
    }

    private ref readonly Mesh Detail(int mesh, in Matrix4x4 placed, ViewFrustum frustum)
    {
        if (mesh is not (Sphere or HemiSphere))
        {
            return ref _unit[mesh];
        }
        // The widest axis of the unit mesh (radius 0.5) as placed.
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            new Vector3(placed.M11, placed.M12, placed.M13).LengthSquared(),
            new Vector3(placed.M21, placed.M22, placed.M23).LengthSquared()),
            new Vector3(placed.M31, placed.M32, placed.M33).LengthSquared()));
        float pixels = 0.5f * scale * frustum.PixelsPerUnit(placed.Translation);
        int first = mesh == Sphere ? 0 : CoarseSlices.Length;
        for (int i = CoarseSlices.Length - 1; i >= 0; i--)
        {
            if (pixels <= CoarseUpTo[i])
            {
                return ref _coarse[first + i];
            }
        }
        return ref _unit[mesh];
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
        foreach (Mesh m in _unit)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (Mesh m in _coarse)
        {
            Raylib.UnloadMesh(m);
        }
    }
}
