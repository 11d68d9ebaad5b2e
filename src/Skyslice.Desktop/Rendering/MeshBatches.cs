using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The opaque meshes of a pass gathered by mesh and look (lit or flat) and drawn as one instanced call
/// each, every copy with its own placement and colour: a level of a thousand fruits and rocks is a few
/// dozen draw calls instead of thousands, on the software renderer too, with the very shading of a single
/// draw (the same formulas; each copy's matrices worked out on the processor as Raylib works them out for
/// one draw). Each
/// batch keeps its instance buffer between frames; a frame allocates nothing once the buffers have grown.
/// </summary>
internal sealed unsafe class MeshBatches : IDisposable
{
    // Locations above every attribute Raylib binds by name (0-7), so no mesh's own data is ever re-pointed,
    // and below 16, all a software renderer may offer.
    private const int TransformLocation = 8;
    private const int ColorLocation = 12;
    private const int NormalLocation = 13;
    // A copy as drawn: its model-view-projection matrix (column-major), its colour and its normal matrix
    // (three columns), worked out on the processor as Raylib works them out for a single draw: a software
    // renderer shades vertices on the drawing thread, so the vertex stage does no more than a single draw's.
    private const int FloatsPerCopy = 29;

    internal const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceMvp;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec3 instanceNormal0;
        layout(location = 14) in vec3 instanceNormal1;
        layout(location = 15) in vec3 instanceNormal2;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(mat3(instanceNormal0, instanceNormal1, instanceNormal2) * vertexNormal);
            fragColor = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit look of SceneMaterials.LitFragment, with the colour per copy.
    internal const string LitFragment = $$"""
        #version 330
        in vec3 fragNormal;
        flat in vec4 fragColor;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        {{SceneMaterials.SunLight}}
        void main()
        {
            finalColor = vec4(fragColor.rgb * sunLight(fragNormal, sunDirection), fragColor.a);
        }
        """;

    internal const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceMvp;
        layout(location = 12) in vec4 instanceColor;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FlatFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Shader _lit;
    private readonly Shader _flat;
    private readonly Dictionary<(uint Vao, bool Lit), Batch> _batches = new();
    // The batches with copies this pass, in the order they were first filled.
    private readonly List<Batch> _filled = new();
    private bool _disposed;

    public MeshBatches()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        // A shader that fails to compile comes back as Raylib's default one, which would draw nothing right.
        uint fallback = Rlgl.GetShaderIdDefault();
        IsValid = Raylib.IsShaderValid(_lit) && Raylib.IsShaderValid(_flat) && _lit.Id != fallback && _flat.Id != fallback;
        if (IsValid)
        {
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "sunDirection"), SceneMaterials.SunDirection, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>False where the instancing shaders did not compile: meshes are then drawn one call each.</summary>
    public bool IsValid { get; }

    /// <summary>Adds a copy of <paramref name="mesh"/> placed by the row-vector matrix <paramref name="world"/>.</summary>
    public void Add(in Mesh mesh, in Matrix4x4 world, RColor color, bool lit)
    {
        ref Batch? batch = ref CollectionsMarshal.GetValueRefOrAddDefault(_batches, (mesh.VaoId, lit), out bool known);
        if (!known || batch is null)
        {
            batch = new Batch(mesh, lit);
        }
        if (batch.Count == 0)
        {
            // A mesh let go (a model file reloaded) may leave its array's number to a new one: take this pass's.
            batch.Use(mesh);
            _filled.Add(batch);
        }
        batch.Push(world, color);
    }

    /// <summary>Draws every batch filled since the last call (inside the 3D pass) and empties them.</summary>
    public void Flush()
    {
        if (_filled.Count == 0)
        {
            return;
        }
        // As Raylib's own mesh draws: the view and projection of the pass.
        Matrix4x4 viewProjection = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        for (int i = 0; i < _filled.Count; i++)
        {
            Batch b = _filled[i];
            Shader shader = b.Lit ? _lit : _flat;
            Rlgl.EnableShader(shader.Id);
            b.Draw(viewProjection);
            b.Count = 0;
        }
        _filled.Clear();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Batch b in _batches.Values)
        {
            b.Dispose();
        }
        _batches.Clear();
        // UnloadShader leaves Raylib's default shader alone, so a failed load unloads nothing.
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_flat);
    }

    private sealed class Batch(Mesh mesh, bool lit)
    {
        private Mesh _mesh = mesh;
        private Matrix4x4[] _worlds = new Matrix4x4[16];
        private RColor[] _colors = new RColor[16];
        private float[] _data = new float[FloatsPerCopy * 16];
        private uint _buffer;
        private int _bufferCopies;

        public bool Lit { get; } = lit;

        public void Use(in Mesh mesh) => _mesh = mesh;

        public int Count { get; set; }

        public void Push(in Matrix4x4 world, RColor color)
        {
            if (Count == _worlds.Length)
            {
                Array.Resize(ref _worlds, Count * 2);
                Array.Resize(ref _colors, Count * 2);
                Array.Resize(ref _data, Count * 2 * FloatsPerCopy);
            }
            _worlds[Count] = world;
            _colors[Count] = color;
            Count++;
        }

        /// <summary>Each copy's matrices for the pass's view and projection (a Raylib matrix, as Raylib keeps it).</summary>
        private void Fill(in Matrix4x4 viewProjection)
        {
            for (int i = 0; i < Count; i++)
            {
                ref readonly Matrix4x4 world = ref _worlds[i];
                Span<float> at = _data.AsSpan(i * FloatsPerCopy, FloatsPerCopy);
                // As DrawMesh: model × view × projection, sent column by column (the row-vector form's memory).
                Matrix4x4 mvp = Matrix4x4.Transpose(Raymath.MatrixMultiply(RaylibConvert.ToRaylib(world), viewProjection));
                MemoryMarshal.Write(MemoryMarshal.AsBytes(at), in mvp);
                RColor c = _colors[i];
                // The colour as a single draw passes it: whole bytes over 255.
                at[16] = c.R / 255f;
                at[17] = c.G / 255f;
                at[18] = c.B / 255f;
                at[19] = c.A / 255f;
                // The normal matrix: for row vectors the inverse's transpose, which as a column-vector matrix is
                // the inverse itself, sent column by column.
                if (!Matrix4x4.Invert(world, out Matrix4x4 inv))
                {
                    inv = Matrix4x4.Identity;
                }
                (at[20], at[21], at[22]) = (inv.M11, inv.M21, inv.M31);
                (at[23], at[24], at[25]) = (inv.M12, inv.M22, inv.M32);
                (at[26], at[27], at[28]) = (inv.M13, inv.M23, inv.M33);
            }
        }

        public void Draw(in Matrix4x4 viewProjection)
        {
            Fill(viewProjection);
            Rlgl.EnableVertexArray(_mesh.VaoId);
            fixed (float* data = _data)
            {
                int bytes = Count * FloatsPerCopy * sizeof(float);
                if (_buffer == 0 || Count > _bufferCopies)
                {
                    if (_buffer != 0)
                    {
                        Rlgl.UnloadVertexBuffer(_buffer);
                    }
                    _bufferCopies = _data.Length / FloatsPerCopy;
                    _buffer = Rlgl.LoadVertexBuffer(data, _bufferCopies * FloatsPerCopy * sizeof(float), true);
                }
                else
                {
                    Rlgl.EnableVertexBuffer(_buffer);
                    Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
                }
            }
            Rlgl.EnableVertexBuffer(_buffer);
            const int stride = FloatsPerCopy * sizeof(float);
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(TransformLocation + i);
                Rlgl.SetVertexAttribute(TransformLocation + i, 4, Rlgl.FLOAT, false, stride, (int)(i * 4 * sizeof(float)));
                Rlgl.SetVertexAttributeDivisor(TransformLocation + i, 1);
            }
            Rlgl.EnableVertexAttribute(ColorLocation);
            Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.FLOAT, false, stride, 16 * sizeof(float));
            Rlgl.SetVertexAttributeDivisor(ColorLocation, 1);
            for (uint i = 0; i < 3; i++)
            {
                Rlgl.EnableVertexAttribute(NormalLocation + i);
                Rlgl.SetVertexAttribute(NormalLocation + i, 3, Rlgl.FLOAT, false, stride, (int)((20 + 3 * i) * sizeof(float)));
                Rlgl.SetVertexAttributeDivisor(NormalLocation + i, 1);
            }
            if (_mesh.Indices != null)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, Count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, _mesh.VertexCount, Count);
            }
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
        }

        public void Dispose()
        {
            if (_buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffer);
                _buffer = 0;
            }
        }
    }
}
