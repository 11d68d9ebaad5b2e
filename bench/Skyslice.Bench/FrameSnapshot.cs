using System.Numerics;
using System.Text.Json;
using Skyslice.Desktop.Rendering;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;
using PColor = Skyslice.Platform.Rendering.Color;
using UiImage = Skyslice.Platform.Ui.Image;

namespace Skyslice.Bench;

/// <summary>
/// What one frame of the game asks Raylib to draw, as plain data: the view, every mesh part with its final
/// matrix and colour, the ribbons, the particles and the interface. The bare program replays such frames
/// with the same Raylib calls and no game runtime.
/// </summary>
internal sealed class FrameSnapshot
{
    // Mesh numbers of the bare program, in the order it generates them.
    public const int Cube = 0, Sphere = 1, HemiSphere = 2, Cylinder = 3, Cone = 4, Plane = 5, Torus = 6;

    private static readonly Matrix4x4 Lower = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 LieFlat = Matrix4x4.CreateRotationX(MathF.PI / 2f);
    private static readonly Matrix4x4 CapTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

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
    public List<UiDraw> Ui { get; set; } = new();

    public sealed record MeshDraw(int Mesh, float[] Matrix, int[] Color, bool Lit);

    public sealed record RibbonDraw(float[] Points, float[] HalfWidths, int[] Colors);

    public sealed record ParticleDraw(float[] Position, float Size, int[] Color, bool Additive);

    /// <summary>An interface draw: rect, rounded, circle, picture, outline or text.</summary>
    public sealed record UiDraw(string Kind, float X, float Y, float W, float H, int[] Color, float Roundness = 0, float LineWidth = 0,
        string? Text = null, float Size = 0, float Outline = 0, int[]? OutlineColor = null);

    public static void SaveAll(string path, List<FrameSnapshot> frames) => File.WriteAllText(path, JsonSerializer.Serialize(frames));

    public static List<FrameSnapshot> LoadAll(string path) => JsonSerializer.Deserialize<List<FrameSnapshot>>(File.ReadAllText(path))!;

    /// <summary>The frame the runtime stands at, as the game's renderer would draw it on a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public static FrameSnapshot Capture(GameRuntime runtime, int width, int height, string? fontFile)
    {
        RenderRegistry registry = runtime.Rendering;
        Camera camera = Camera.Main(runtime) ?? throw new InvalidOperationException("The scene has no camera.");
        (Vector3 forward, Vector3 up, _) = camera.Basis();
        Vector3 eye = camera.Transform.Position;
        var s = new FrameSnapshot
        {
            Width = width,
            Height = height,
            Background = Rgba(camera.background),
            Eye = [eye.X, eye.Y, eye.Z],
            Target = [eye.X + forward.X, eye.Y + forward.Y, eye.Z + forward.Z],
            Up = [up.X, up.Y, up.Z],
            FieldOfView = camera.fieldOfView,
            Near = MathF.Max(camera.nearClip, 0.001f),
            Far = MathF.Max(camera.farClip, MathF.Max(camera.nearClip, 0.001f) * 2f),
            FontFile = fontFile,
        };
        foreach (MeshRenderer renderer in registry.Meshes)
        {
            if (renderer.model is not { } model)
            {
                continue;
            }
            Matrix4x4 world = renderer.Transform.LocalToWorld;
            PColor tint = renderer.EffectiveTint;
            bool forceUnlit = renderer.material?.Unlit ?? false;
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
                bool lit = !(part.Unlit || forceUnlit);
                foreach ((int mesh, Matrix4x4 m) in Meshes(part.Shape, pose))
                {
                    pass.Add(new MeshDraw(mesh, Columns(m), Rgba(c), lit));
                }
            }
        }
        foreach (LineRenderer line in registry.Lines)
        {
            int n = line.positionCount;
            if (n >= 2)
            {
                s.Ribbons.Add(Ribbon(line.Positions, i => (line.width / 2f, PColor.Lerp(line.color, line.endColor, i / (float)(n - 1)))));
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
                s.Ribbons.Add(Ribbon(points, i => (trail.width / 2f, PColor.Lerp(trail.color, trail.endColor, System.Math.Clamp(ages[i] / life, 0f, 1f)))));
            }
        }
        foreach (Platform.Particles.ParticleSystem ps in registry.ParticleSystems)
        {
            if (ps.setup is not { } setup)
            {
                continue;
            }
            foreach (Platform.Particles.Particle p in ps.Particles)
            {
                float t = System.Math.Clamp(p.Life01, 0f, 1f);
                float size = p.StartSize * (1f + (setup.EndSize - 1f) * t);
                float alpha = p.StartColor.a + (setup.EndAlpha - p.StartColor.a) * t;
                if (size > 0f && alpha > 0.004f)
                {
                    s.Particles.Add(new ParticleDraw([p.Position.X, p.Position.Y, p.Position.Z], size, Rgba(p.StartColor.WithAlpha(alpha)), setup.Additive));
                }
            }
        }
        CaptureInterface(s, registry, width, height);
        return s;
    }

    private static void CaptureInterface(FrameSnapshot s, RenderRegistry registry, int width, int height)
    {
        float scale = UiLayout.Scale(width, height);
        var elements = new List<UiElement>();
        foreach (Canvas canvas in registry.Canvases)
        {
            canvas.CollectElements(elements);
        }
        foreach (UiElement e in elements)
        {
            UiRect r = e.ScreenRect(width, height);
            switch (e)
            {
                case UiImage image when r.Width > 0 && r.Height > 0:
                {
                    PColor tint = image.color * (image.material?.Color ?? PColor.White);
                    float fill = image.fillMethod == FillMethod.None ? 1f : image.fillAmount;
                    if (fill > 0f && tint.a > 0.002f)
                    {
                        string kind = PictureCache.WantsPicture(image) ? "picture"
                            : image.shape == ImageShape.Circle ? "circle"
                            : image.shape == ImageShape.RoundedRectangle && image.cornerRadius > 0f ? "rounded"
                            : "rect";
                        float roundness = System.Math.Clamp(image.cornerRadius * scale * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
                        s.Ui.Add(new UiDraw(kind, r.X, r.Y, r.Width, r.Height, Rgba(tint), roundness));
                    }
                    if (image.outlineWidth > 0f && image.outlineColor.a > 0.002f)
                    {
                        s.Ui.Add(new UiDraw("outline", r.X, r.Y, r.Width, r.Height, Rgba(image.outlineColor), LineWidth: MathF.Max(1f, image.outlineWidth * scale)));
                    }
                    break;
                }
                case Text t when !string.IsNullOrEmpty(t.text) && t.fontSize * scale * t.ScaleInTree >= 1f && t.color.a > 0.002f:
                {
                    float k = scale * t.ScaleInTree;
                    float o = t.outline * k >= 0.35f ? MathF.Max(1f, MathF.Round(t.outline * k)) : 0f;
                    s.Ui.Add(new UiDraw("text", r.X, r.Y, r.Width, r.Height, Rgba(t.color), Text: t.text, Size: t.fontSize * k,
                        Outline: t.outlineColor.a > 0.002f ? o : 0f, OutlineColor: Rgba(t.outlineColor.WithAlpha(t.outlineColor.a * t.color.a))));
                    break;
                }
            }
        }
    }

    // The game's renderer places each primitive with a fixed base matrix and draws a capsule as three meshes.
    private static IEnumerable<(int Mesh, Matrix4x4 M)> Meshes(Primitive shape, Matrix4x4 world) => shape switch
    {
        Primitive.Cube => [(Cube, world)],
        Primitive.Sphere => [(Sphere, world)],
        Primitive.HemiSphere => [(HemiSphere, world)],
        Primitive.Cylinder => [(Cylinder, Lower * world)],
        Primitive.Cone => [(Cone, Lower * world)],
        Primitive.Plane => [(Plane, world)],
        Primitive.Torus => [(Torus, LieFlat * world)],
        Primitive.Capsule => [(Cylinder, Lower * world), (Sphere, CapTop * world), (Sphere, CapBottom * world)],
        _ => [],
    };

    private static RibbonDraw Ribbon(ReadOnlySpan<Vector3> points, Func<int, (float Half, PColor Color)> style)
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
        return new RibbonDraw(p, half, colors);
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
