using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyslice.Desktop.Rendering;

namespace Skyslice.Bench;

/// <summary>
/// The bare Raylib programs the game is measured against: no runtime, no scene, no components. One opens
/// the game's window and draws one frame (start-up); the other draws captured frames of the game with the
/// Raylib calls the game's renderer makes (the same meshes, shader, font and passes).
/// </summary>
internal static class BareWindow
{
    // The game's window: 540 × 960, resizable, 4× multisampling.
    private const int Width = 540;
    private const int Height = 960;
    private const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;

    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(Width, Height, "Skyslice");
        if (Raylib.IsWindowReady())
        {
            return true;
        }
        Console.Error.WriteLine("The window could not be opened.");
        return false;
    }

    /// <summary>Opens the window, draws one cleared frame, says so on standard output and closes.</summary>
    public static int FirstFrame()
    {
        if (!OpenWindow())
        {
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(143, 211, 244, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine("first frame drawn");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws the captured frames, each <see cref="WindowedGame.SnapshotEvery"/> times in turn, <paramref name="frames"/>
    /// frames after a warm-up on the first; prints the frame times in milliseconds, one a line.
    /// </summary>
    public static unsafe int Replay(string snapshotPath, int warmup, int frames)
    {
        List<FrameSnapshot> captured = FrameSnapshot.LoadAll(snapshotPath);
        if (!OpenWindow())
        {
            return 1;
        }
        Console.Out.WriteLine("renderer " + GlRenderer());
        Mesh[] meshes =
        [
            Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 16, 16), Raylib.GenMeshHemiSphere(0.5f, 8, 16),
            Raylib.GenMeshCylinder(0.5f, 1f, 16), Raylib.GenMeshCone(0.5f, 1f, 16), Raylib.GenMeshPlane(1, 1, 1, 1), Raylib.GenMeshTorus(0.25f, 0.8f, 24, 12),
        ];
        Shader shader = Raylib.LoadShaderFromMemory(SceneMaterials.LitVertex, SceneMaterials.LitFragment);
        Material lit = Raylib.LoadMaterialDefault();
        Material unlit = Raylib.LoadMaterialDefault();
        lit.Shader = shader;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), ShaderUniformDataType.Vec3);
        Font font = LoadFont(captured[0].FontFile);
        Texture2D dot = Dot();
        RenderTexture2D picture = Raylib.LoadRenderTexture(256, 256);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Color.White);
        Raylib.EndTextureMode();
        Mesh[][] ribbonsOf = captured.Select(static c => c.Ribbons.Select(Ribbon).ToArray()).ToArray();
        var clock = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            int k = f < warmup ? 0 : System.Math.Min((f - warmup) / WindowedGame.SnapshotEvery, captured.Count - 1);
            FrameSnapshot s = captured[k];
            Mesh[] ribbons = ribbonsOf[k];
            var view = new Camera3D(V(s.Eye), V(s.Target), V(s.Up), s.FieldOfView, CameraProjection.Perspective);
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(C(s.Background));
            Rlgl.SetClipPlanes(s.Near, s.Far);
            Raylib.BeginMode3D(view);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.Scalef(-1f, 1f, 1f);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(0);
            DrawMeshes(s.Opaque, meshes, lit, unlit);
            foreach (Mesh ribbon in ribbons)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(ribbon, unlit, Matrix4x4.Identity);
                Rlgl.EnableBackfaceCulling();
            }
            DrawMeshes(s.Translucent, meshes, lit, unlit);
            if (s.Particles.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                foreach (FrameSnapshot.ParticleDraw p in s.Particles)
                {
                    Raylib.DrawBillboard(view, dot, V(p.Position), p.Size, C(p.Color));
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            foreach (FrameSnapshot.UiDraw u in s.Ui)
            {
                DrawUi(u, font, picture.Texture);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
            if (f >= warmup)
            {
                Console.Out.WriteLine(clock.Elapsed.TotalMilliseconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The OpenGL renderer's name (llvmpipe under a virtual display), read from the current context.</summary>
    private static unsafe string GlRenderer()
    {
        const uint GlRendererName = 0x1F01;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out nint gl) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out nint getString))
        {
            return "unknown";
        }
        byte* name = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
        return name is null ? "unknown" : new string((sbyte*)name);
    }

    private static void DrawMeshes(List<FrameSnapshot.MeshDraw> draws, Mesh[] meshes, Material lit, Material unlit)
    {
        foreach (FrameSnapshot.MeshDraw d in draws)
        {
            Material m = d.Lit ? lit : unlit;
            unsafe
            {
                m.Maps[(int)MaterialMapIndex.Albedo].Color = C(d.Color);
            }
            float[] x = d.Matrix;
            Raylib.DrawMesh(meshes[d.Mesh], m, new Matrix4x4(x[0], x[1], x[2], x[3], x[4], x[5], x[6], x[7], x[8], x[9], x[10], x[11], x[12], x[13], x[14], x[15]));
        }
    }

    private static void DrawUi(FrameSnapshot.UiDraw u, Font font, Texture2D picture)
    {
        var rect = new Rectangle(u.X, u.Y, u.W, u.H);
        Color c = C(u.Color);
        switch (u.Kind)
        {
            case "rect":
                Raylib.DrawRectangleRec(rect, c);
                break;
            case "rounded":
                Raylib.DrawRectangleRounded(rect, u.Roundness, 10, c);
                break;
            case "circle":
                float radius = MathF.Min(u.W, u.H) / 2f;
                Raylib.DrawCircleSector(new Vector2(u.X + u.W / 2f, u.Y + u.H / 2f), radius, 0, 360, System.Math.Clamp((int)(radius / 2f), 24, 96), c);
                break;
            case "picture":
                Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), rect, Vector2.Zero, 0f, c);
                break;
            case "outline":
                Raylib.DrawRectangleLinesEx(new Rectangle(u.X - u.LineWidth, u.Y - u.LineWidth, u.W + 2 * u.LineWidth, u.H + 2 * u.LineWidth), u.LineWidth, c);
                break;
            case "text":
                Vector2 size = Raylib.MeasureTextEx(font, u.Text!, u.Size, 0);
                var at = new Vector2(MathF.Round(u.X + u.W / 2f - size.X / 2f), MathF.Round(u.Y + u.H / 2f - u.Size / 2f));
                if (u.Outline > 0f)
                {
                    float o = u.Outline, d = o * 0.7071f;
                    Color edge = C(u.OutlineColor!);
                    foreach (Vector2 off in new[] { new Vector2(o, 0), new(-o, 0), new(0, o), new(0, -o), new(d, d), new(-d, d), new(d, -d), new(-d, -d) })
                    {
                        Raylib.DrawTextEx(font, u.Text!, at + off, u.Size, 0, edge);
                    }
                }
                Raylib.DrawTextEx(font, u.Text!, at, u.Size, 0, c);
                break;
        }
    }

    private static Font LoadFont(string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return Raylib.GetFontDefault();
        }
        // The game's glyph set and size.
        int[] codepoints = Skyslice.Desktop.Rendering.FontAtlas.Codepoints;
        Font f = Raylib.LoadFontEx(file, Skyslice.Desktop.Rendering.FontAtlas.LoadSize, codepoints, codepoints.Length);
        Texture2D atlas = f.Texture;
        Raylib.GenTextureMipmaps(ref atlas);
        f.Texture = atlas;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static Texture2D Dot()
    {
        Image image = Raylib.GenImageGradientRadial(64, 64, 0.75f, Color.White, new Color(255, 255, 255, 0));
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>A flat strip through the ribbon's points, as the game's ribbons are built.</summary>
    private static Mesh Ribbon(FrameSnapshot.RibbonDraw r)
    {
        int n = r.HalfWidths.Length;
        var mesh = new Mesh(n * 2, (n - 1) * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<float> v = mesh.VerticesAs<float>();
        Span<float> normals = mesh.NormalsAs<float>();
        Span<byte> colors = mesh.ColorsAs<byte>();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        Vector3 side = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = P(r.Points, i);
            Vector3 t = P(r.Points, System.Math.Min(i + 1, n - 1)) - P(r.Points, System.Math.Max(i - 1, 0));
            t.Y = 0;
            if (t.LengthSquared() > 1e-12f)
            {
                side = Vector3.Normalize(new Vector3(t.Z, 0, -t.X));
            }
            Vector3 a = p + side * r.HalfWidths[i], b = p - side * r.HalfWidths[i];
            (v[i * 6], v[i * 6 + 1], v[i * 6 + 2], v[i * 6 + 3], v[i * 6 + 4], v[i * 6 + 5]) = (a.X, a.Y, a.Z, b.X, b.Y, b.Z);
            for (int k = 0; k < 2; k++)
            {
                normals[i * 6 + k * 3 + 1] = 1;
                for (int ch = 0; ch < 4; ch++)
                {
                    colors[i * 8 + k * 4 + ch] = (byte)r.Colors[i * 4 + ch];
                }
            }
        }
        for (int q = 0; q < n - 1; q++)
        {
            ushort a = (ushort)(q * 2), b = (ushort)(q * 2 + 1), c = (ushort)(q * 2 + 2), d = (ushort)(q * 2 + 3);
            (indices[q * 6], indices[q * 6 + 1], indices[q * 6 + 2], indices[q * 6 + 3], indices[q * 6 + 4], indices[q * 6 + 5]) = (a, b, c, b, d, c);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    private static Vector3 P(float[] points, int i) => new(points[i * 3], points[i * 3 + 1], points[i * 3 + 2]);

    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    private static Color C(int[] c) => new((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
}
