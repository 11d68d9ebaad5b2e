using System.Numerics;
using System.Text.Json;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using PColor = Skyslice.Platform.Rendering.Color;

namespace Skyslice.Bench;

/// <summary>
/// What one frame of the game asks Raylib to draw, as plain data: the view, every mesh part with its final
/// matrix and colour, the ribbons, the particles and the interface. The bare program replays such frames
/// with the same Raylib calls and no game runtime.
/// </summary>
internal sealed class FrameSnapshot
{
    public int Width { get; set; }
    public int Height { get; set; }
    public int[] Background { get; set; } = [];
    public float[] Eye { get; set; } = [];
    public float[] Target { get; set; } = [];
    public float[] Up { get; set; } = [];
    public float FieldOfView { get; set; }
    public float Near { get; set; }
    public float Far { get; set; }
    public string? FontFile { get; set; }
    public List<MeshDraw> Opaque { get; set; } = new();
    public List<MeshDraw> Translucent { get; set; } = new();
    public List<RibbonDraw> Ribbons { get; set; } = new();
    public List<ParticleDraw> Particles { get; set; } = new();
    /// <summary>The interface as the game's painters drew it (their Raylib calls, recorded through the renderer).</summary>
    public List<DrawOp> Ui { get; set; } = new();

    /// <summary>OpenGL draw calls and vertices the game's frame submitted (0 where not counted).</summary>
    public long GameCalls { get; set; }

    public long GameVertices { get; set; }

    /// <summary>
    /// A primitive mesh with its matrix and colour; or, with <paramref name="File"/>, a model file's meshes in
    /// one pass: each mesh's file colour times <paramref name="Tint"/>, those of the pass drawn, as the game does.
    /// </summary>
    public sealed record MeshDraw(int Mesh, float[] Matrix, int[] Color, bool Lit, string? File = null, float[]? Tint = null, bool Translucent = false);

    /// <summary>A line's or trail's strip; trails are rebuilt every frame in the game, lines when they change.</summary>
    public sealed record RibbonDraw(float[] Points, float[] HalfWidths, int[] Colors, bool Trail);

    /// <summary>A particle of the <paramref name="System"/>-th drawn system (each system is one blend pass in the game).</summary>
    public sealed record ParticleDraw(float[] Position, float Size, int[] Color, bool Additive, int System);

    public static void SaveAll(string path, List<FrameSnapshot> frames) => File.WriteAllText(path, JsonSerializer.Serialize(frames));

    public static List<FrameSnapshot> LoadAll(string path) => JsonSerializer.Deserialize<List<FrameSnapshot>>(File.ReadAllText(path))!;

    /// <summary>
    /// The world of the frame the runtime stands at, as the game's renderer draws it on a <paramref name="width"/> ×
    /// <paramref name="height"/> window; the interface is added from the renderer's own recorded calls.
    /// </summary>
    public void CaptureWorld(GameRuntime runtime, int width, int height, string? fontFile, string contentRoot)
    {
        RenderRegistry registry = runtime.Rendering;
        Camera camera = Camera.Main(runtime) ?? throw new InvalidOperationException("The scene has no camera.");
        (Vector3 forward, Vector3 up, _) = camera.Basis();
        Vector3 eye = camera.Transform.Position;
        FrameSnapshot s = this;
        Width = width;
        Height = height;
        Background = Rgba(camera.background);
        Eye = [eye.X, eye.Y, eye.Z];
        Target = [eye.X + forward.X, eye.Y + forward.Y, eye.Z + forward.Z];
        Up = [up.X, up.Y, up.Z];
        FieldOfView = camera.fieldOfView;
        (Near, Far) = ViewSetup.ClipPlanes(camera.nearClip, camera.farClip);
        FontFile = fontFile;
        // The game's renderer hands the driver only what may be seen; so does the bare program.
        var frustum = new ViewFrustum();
        frustum.Set(ViewSetup.From(camera), width / (float)System.Math.Max(height, 1), camera.nearClip, camera.farClip);
        foreach (MeshRenderer renderer in registry.Meshes)
        {
            if (renderer.model is not { } model)
            {
                continue;
            }
            Matrix4x4 world = renderer.Transform.LocalToWorld;
            PColor tint = renderer.EffectiveTint;
            bool forceUnlit = renderer.material?.Unlit ?? false;
            if (model.File is { } file)
            {
                if (!frustum.MaySee(world, model))
                {
                    continue;
                }
                string path = Path.GetFullPath(Path.Combine(contentRoot, file));
                float[] t = [tint.r, tint.g, tint.b, tint.a];
                s.Opaque.Add(new MeshDraw(-1, Columns(world), Rgba(tint), !forceUnlit, path, t, Translucent: false));
                s.Translucent.Add(new MeshDraw(-1, Columns(world), Rgba(tint), !forceUnlit, path, t, Translucent: true));
                continue;
            }
            foreach (ModelPart part in model.Parts)
            {
                PColor c = part.Color * tint;
                if (c.a <= 0.002f)
                {
                    continue;
                }
                List<MeshDraw> pass = c.a < 0.998f ? s.Translucent : s.Opaque;
                Matrix4x4 pose = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(VecMath.Euler(part.Rotation)) *
                                 Matrix4x4.CreateTranslation(part.Position) * world;
                if (!frustum.MaySee(pose, PrimitiveMeshes.HalfExtent(part.Shape)))
                {
                    continue;
                }
                bool lit = !(part.Unlit || forceUnlit);
                foreach (PrimitiveMeshes.Piece p in PrimitiveMeshes.Pieces(part.Shape))
                {
                    pass.Add(new MeshDraw(p.Mesh, Columns(p.Base * pose), Rgba(c), lit));
                }
            }
        }
        foreach (LineRenderer line in registry.Lines)
        {
            int n = line.positionCount;
            if (n >= 2)
            {
                s.Ribbons.Add(Ribbon(line.Positions, false, i => (line.width / 2f, PColor.Lerp(line.color, line.endColor, i / (float)(n - 1)))));
            }
        }
        foreach (TrailRenderer trail in registry.Trails)
        {
            int n = trail.PointCount;
            if (n >= 2)
            {
                var points = new Vector3[n];
                var ages = new float[n];
                for (int i = 0; i < n; i++)
                {
                    (points[i], ages[i]) = trail.GetPoint(i, registry.Now);
                }
                float life = MathF.Max(trail.time, 1e-4f);
                s.Ribbons.Add(Ribbon(points, true, i => (trail.width / 2f, PColor.Lerp(trail.color, trail.endColor, System.Math.Clamp(ages[i] / life, 0f, 1f)))));
            }
        }
        int system = 0;
        foreach (Platform.Particles.ParticleSystem ps in registry.ParticleSystems)
        {
            if (ps.setup is not { } setup || ps.particleCount == 0)
            {
                continue;
            }
            system++;
            foreach (Platform.Particles.Particle p in ps.Particles)
            {
                float t = System.Math.Clamp(p.Life01, 0f, 1f);
                float size = p.StartSize * (1f + (setup.EndSize - 1f) * t);
                float alpha = p.StartColor.a + (setup.EndAlpha - p.StartColor.a) * t;
                if (size > 0f && alpha > 0.004f)
                {
                    s.Particles.Add(new ParticleDraw([p.Position.X, p.Position.Y, p.Position.Z], size, Rgba(p.StartColor.WithAlpha(alpha)), setup.Additive, system));
                }
            }
        }
    }

    private static RibbonDraw Ribbon(ReadOnlySpan<Vector3> points, bool trail, Func<int, (float Half, PColor Color)> style)
    {
        var p = new float[points.Length * 3];
        var half = new float[points.Length];
        var colors = new int[points.Length * 4];
        for (int i = 0; i < points.Length; i++)
        {
            (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = (points[i].X, points[i].Y, points[i].Z);
            (float h, PColor c) = style(i);
            half[i] = h;
            Rgba(c).CopyTo(colors, i * 4);
        }
        return new RibbonDraw(p, half, colors, trail);
    }

    // Raylib reads column vectors: the row-vector matrix is written transposed.
    private static float[] Columns(Matrix4x4 m)
    {
        Matrix4x4 t = Matrix4x4.Transpose(m);
        return [t.M11, t.M12, t.M13, t.M14, t.M21, t.M22, t.M23, t.M24, t.M31, t.M32, t.M33, t.M34, t.M41, t.M42, t.M43, t.M44];
    }

    private static int[] Rgba(PColor c) => [Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a)];

    private static int Byte(float f) => (int)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);
}
