using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The opaque meshes of a pass gathered by mesh and look (lit or flat) and drawn as one instanced call
/// each, every copy with its own placement and colour: a level of a thousand fruits and rocks is a few
/// dozen draw calls instead of thousands, on the software renderer too, with the very shading of a single
/// draw (the same formulas, the normal matrix worked out per copy as Raylib works it out per draw). Each
/// batch keeps its instance buffer between frames; a frame allocates nothing once the buffers have grown.
/// </summary>
internal sealed unsafe class MeshBatches : IDisposable
{
    // Locations above every attribute Raylib binds by name (0-7), so no mesh's own data is ever re-pointed.
    private const int TransformLocation = 10;
    private const int ColorLocation = 14;
    // A copy: its row-vector placement (which is the column-major matrix GL reads) and its colour.
    private const int FloatsPerCopy = 20;

    internal const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = instanceColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit look of SceneMaterials.LitFragment, with the colour per copy.
    internal const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        flat in vec4 fragColor;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            float ambient = mix(0.35, 0.5, n.y * 0.5 + 0.5);
            finalColor = vec4(fragColor.rgb * (ambient + 0.55 * diffuse), fragColor.a);
        }
        """;

    internal const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = instanceColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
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
    private readonly int _litMvp;
    private readonly int _flatMvp;
    private readonly Dictionary<(uint Vao, bool Lit), Batch> _batches = new();
    // The batches with copies this pass, in the order they were first filled.
    private readonly List<Batch> _filled = new();
    private bool _disposed;

    public MeshBatches()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        IsValid = Raylib.IsShaderValid(_lit) && Raylib.IsShaderValid(_flat);
        if (IsValid)
        {
            _litMvp = Raylib.GetShaderLocation(_lit, "mvp");
            _flatMvp = Raylib.GetShaderLocation(_flat, "mvp");
            Vector3 sun = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "sunDirection"), sun, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>False where the instancing shaders did not compile: meshes are then drawn one call each.</summary>
    public bool IsValid { get; }

    /// <summary>Copies gathered and not drawn yet.</summary>
    public bool IsEmpty => _filled.Count == 0;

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
        // As Raylib's own mesh draws: the view and projection of the pass, the copies' placement in the shader.
        Matrix4x4 viewProjection = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        for (int i = 0; i < _filled.Count; i++)
        {
            Batch b = _filled[i];
            Shader shader = b.Lit ? _lit : _flat;
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(b.Lit ? _litMvp : _flatMvp, viewProjection);
            b.Draw();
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
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_flat);
    }

    private sealed class Batch(Mesh mesh, bool lit)
    {
        private readonly Mesh _mesh = mesh;
        private float[] _data = new float[FloatsPerCopy * 16];
        private uint _buffer;
        private int _bufferCopies;

        public bool Lit { get; } = lit;

        public int Count { get; set; }

        public void Push(in Matrix4x4 world, RColor color)
        {
            if ((Count + 1) * FloatsPerCopy > _data.Length)
            {
                Array.Resize(ref _data, _data.Length * 2);
            }
            Span<float> at = _data.AsSpan(Count * FloatsPerCopy, FloatsPerCopy);
            MemoryMarshal.Write(MemoryMarshal.AsBytes(at), in world);
            // The colour as a single draw passes it: whole bytes over 255.
            at[16] = color.R / 255f;
            at[17] = color.G / 255f;
            at[18] = color.B / 255f;
            at[19] = color.A / 255f;
            Count++;
        }

        public void Draw()
        {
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
