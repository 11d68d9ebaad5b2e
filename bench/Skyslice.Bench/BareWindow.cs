/*
 * Redraws frames the game has saved as data and times each one, giving the game's window a plain
 * Raylib figure to stand beside. The longer Replay is the way in: it loads the snapshots, opens
 * the window, uploads what the frames need, then runs the warm-up and the measured frames.
 * DrawMeshes and DrawFile draw the world from its matrices and colours, while the shorter Replay
 * turns recorded calls back into Raylib calls. Uploads need an OpenGL context, so they come after
 * OpenWindow. Results leave as text lines on standard output, which the parent process tells apart
 * by their first word.
 */
using Skyslice.Desktop.Host;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyslice.Desktop.Rendering;
using Skyslice.Host.Cli;

namespace Skyslice.Bench;

/// <summary>
/// The bare Raylib program the game's window is measured against: no runtime, no scene, no components. It
/// replays captured frames of the game with plain Raylib calls: the world from its draw data (the same
/// meshes, lit shader, ribbons rebuilt as the game rebuilds them, particles in the same blend passes) and
/// the interface call for call as the game's painters recorded it, with the pictures they drew.
/// </summary>
internal static class BareWindow
{
    // The game's window: 540 × 960, resizable, 4× multisampling.
    private const int Width = 540;
    private const int Height = 960;
    private const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;

    /// <summary>The captured frame SKYSLICE_BENCH_SHOT pictures on both sides.</summary>
    public const int Shot = 25;

    /// <summary>
    /// Returns false after a message on standard error when no window came up; Replay then ends
    /// with exit code 1, which the parent process reports as a failed child.
    /// </summary>
    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags act on a window created after them, so this call has to come before
        // InitWindow.
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(Width, Height, "Skyslice");
        if (Raylib.IsWindowReady())
        {
            return true;
        }
        Console.Error.WriteLine("The window could not be opened.");
        return false;
    }

    /// <summary>
    /// Draws the captured frames, each <see cref="WindowedGame.SnapshotEvery"/> times in turn, <paramref name="frames"/>
    /// frames after a warm-up on the first; prints each frame's wall time in milliseconds, one a line, its
    /// main-thread processor time ("cpu") and, for the first drawing of each captured frame, the OpenGL draw
    /// calls and vertices it submitted beside the game's ("glk K calls vertices gameCalls gameVertices").
    /// </summary>
    public static unsafe int Replay(string snapshotPath, int warmup, int frames)
    {
        // The list must hold at least one frame: the font comes from the first one and the warm-up
        // draws it.
        List<FrameSnapshot> captured = FrameSnapshot.LoadAll(snapshotPath);
        if (!OpenWindow())
        {
            return 1;
        }
        Console.Out.WriteLine("renderer " + GlRenderer());
        // When the counter could not be installed its counts stay zero, and the "glk" lines are
        // left out rather than printed as zeros.
        bool counting = GlCounter.Install();
        Mesh[] meshes = PrimitiveMeshes.MakeUnitMeshes();
        Shader shader = Raylib.LoadShaderFromMemory(SceneMaterials.LitVertex, SceneMaterials.LitFragment);
        Material lit = Raylib.LoadMaterialDefault();
        Material unlit = Raylib.LoadMaterialDefault();
        // The two materials own separate map arrays, so a colour written for a lit mesh does not
        // reach the unlit one.
        lit.Shader = shader;
        // The uniform stays in the shader program once set, so one call serves all frames.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), ShaderUniformDataType.Vec3);
        Font font = LoadFont(captured[0].FontFile);
        Texture2D dot = Dot();
        // The pictures lie beside the snapshot file. The path is made full first because a bare
        // file name has an empty directory part.
        Dictionary<uint, Texture2D> pictures = LoadPictures(Path.GetDirectoryName(Path.GetFullPath(snapshotPath))!, captured);
        // Model files are loaded before the timed frames, as the game has loaded them by its measured frames.
        foreach (string file in captured.SelectMany(static c => c.Opaque).Select(static d => d.File).OfType<string>().Distinct())
        {
            Files[file] = Raylib.LoadModel(file);
        }
        // The recorded calls by the part of the frame they belong to: the sky after the clear, the shadows
        // after the opaque models, the interface after the 3D pass (calls before any mark are interface).
        List<(List<DrawOp> Sky, List<DrawOp> Shadows, List<DrawOp> Ui)> sections = captured.Select(static c => Sections(c.Ui)).ToList();
        // A pool indexed by position: slot i draws the i-th ribbon of the current frame. It grows
        // to the largest count met and does not shrink, so loops go by the snapshot's count and
        // not by the pool's.
        var ribbons = new List<BareRibbon>();
        var clock = new Stopwatch();
        // No frame has index -1, so the first pass counts as a change and builds the lines as well
        // as the trails.
        int shown = -1;
        for (int f = 0; f < warmup + frames; f++)
        {
            if (f == warmup)
            {
                // Runs once, between the warm-up and the first measured frame and before the clock
                // restarts, so the wait is in no printed time.
                JitSettle.UntilQuiet();
            }
            // Integer division holds each captured frame for SnapshotEvery drawings. If that is 10
            // and the warm-up 320, f = 345 gives 25 / 10 = captured frame 2. The minimum stays on
            // the last frame when more drawings are asked for than were captured.
            int k = f < warmup ? 0 : System.Math.Min((f - warmup) / WindowedGame.SnapshotEvery, captured.Count - 1);
            FrameSnapshot s = captured[k];
            bool changed = k != shown;
            shown = k;
            var view = new Camera3D(V(s.Eye), V(s.Target), V(s.Up), s.FieldOfView, CameraProjection.Perspective);
            // Drops whatever was counted before this frame, so the figures taken at its end are
            // its own.
            GlCounter.Take();
            double cpu = ThreadClock.Milliseconds();
            // Timing starts before the ribbons are rebuilt and stops after EndDrawing, so geometry
            // work and the buffer swap are both inside it.
            clock.Restart();
            // As the game's scene drawer: trails rebuilt every frame, lines when they change.
            while (ribbons.Count < s.Ribbons.Count)
            {
                ribbons.Add(new BareRibbon());
            }
            for (int i = 0; i < s.Ribbons.Count; i++)
            {
                // After a change of captured frame slot i may stand for another ribbon, so a
                // line's old geometry cannot be kept either.
                if (changed || s.Ribbons[i].Trail)
                {
                    ribbons[i].Build(s.Ribbons[i]);
                }
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(C(s.Background));
            (List<DrawOp> sky, List<DrawOp> shadows, List<DrawOp> ui) = sections[k];
            // The sky is replayed in window coordinates before the 3D pass begins, so the world is
            // drawn over it.
            foreach (DrawOp op in sky)
            {
                Replay(op, font, pictures);
            }
            // BeginMode3D builds its projection from these planes, so setting them afterwards
            // would not affect this frame.
            Rlgl.SetClipPlanes(s.Near, s.Far);
            Raylib.BeginMode3D(view);
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Flips the picture left to right by negating x in the projection. EndMode3D restores
            // the earlier projection, so the interface is not mirrored.
            Rlgl.Scalef(-1f, 1f, 1f);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // Mirroring reverses the winding of every triangle on screen. Culling front faces (0)
            // instead of back faces keeps the outer sides visible; the value goes back to 1 after
            // the pass.
            Rlgl.SetCullFace(0);
            DrawMeshes(s.Opaque, meshes, lit, unlit);
            // These calls run inside the 3D pass, so their vertices go through the camera and the
            // mirrored projection.
            foreach (DrawOp op in shadows)
            {
                Replay(op, font, pictures);
            }
            // Drawing meshes leaves the last unlit colour in this shared map; without the reset it
            // would tint the ribbons.
            unlit.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            for (int i = 0; i < s.Ribbons.Count; i++)
            {
                ribbons[i].Draw(unlit);
            }
            DrawMeshes(s.Translucent, meshes, lit, unlit);
            if (s.Particles.Count > 0)
            {
                // Batched geometry is drawn with the state in force when it is flushed. What is
                // pending must go out before depth writing is turned off.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                // Captured systems are numbered from 1, so 0 makes the first particle open a pass.
                int system = 0;
                bool additive = false;
                foreach (FrameSnapshot.ParticleDraw p in s.Particles)
                {
                    if (p.System != system)
                    {
                        // One blend pass a system, as the game draws them.
                        if (additive)
                        {
                            // Here additive still describes the previous system. An additive
                            // system 1 followed by a plain system 2 therefore ends its blend mode
                            // at the first particle of 2.
                            Raylib.EndBlendMode();
                        }
                        system = p.System;
                        additive = p.Additive;
                        if (additive)
                        {
                            Raylib.BeginBlendMode(BlendMode.Additive);
                        }
                    }
                    Raylib.DrawBillboard(view, dot, V(p.Position), p.Size, C(p.Color));
                }
                if (additive)
                {
                    Raylib.EndBlendMode();
                }
                // The particles are flushed while depth writing is still off; enabling it first
                // would let them write depth.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            // The interface is drawn without the mirrored projection, so ordinary back-face
            // culling has to be in force again.
            Rlgl.SetCullFace(1);
            foreach (DrawOp op in ui)
            {
                Replay(op, font, pictures);
            }
            // Picks the first drawing of captured frame Shot, and only when the environment
            // variable gives a non-empty path prefix.
            if (f == warmup + Shot * WindowedGame.SnapshotEvery && Environment.GetEnvironmentVariable("SKYSLICE_BENCH_SHOT") is { Length: > 0 } shot)
            {
                // A look at what the bare program drew, beside the game's own picture of the same frame.
                Rlgl.DrawRenderBatchActive();
                // The read-back takes the pixels already in the framebuffer, hence the flush above
                // and the place before EndDrawing swaps the buffers.
                Image screen = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(screen, shot + "-bare.png");
                Raylib.UnloadImage(screen);
            }
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds;
            cpu = ThreadClock.Milliseconds() - cpu;
            (long calls, long vertices) = GlCounter.Take();
            if (f >= warmup)
            {
                // A line holding nothing but a number is a wall time to the parent. The invariant
                // culture keeps the decimal point it parses by.
                Console.Out.WriteLine(ms.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                Console.Out.WriteLine("cpu " + cpu.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                if (counting && (f - warmup) % WindowedGame.SnapshotEvery == 0)
                {
                    // The parent drops the first two words and reads the rest by position: bare
                    // calls, bare vertices, game calls, game vertices. Changing the order here
                    // means changing WindowFigures too.
                    Console.Out.WriteLine(System.FormattableString.Invariant($"glk {k} {calls} {vertices} {s.GameCalls} {s.GameVertices}"));
                }
            }
        }
        // Ribbons are released while the window and its OpenGL context still exist.
        foreach (BareRibbon r in ribbons)
        {
            r.Dispose();
        }
        Raylib.CloseWindow();
        Console.Out.WriteLine("peak KiB " + WindowedGame.PeakResidentKiB().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Splits one frame's recorded calls at their marks. A mark's text must be one of the three
    /// keys below; another text throws.
    /// </summary>
    private static (List<DrawOp> Sky, List<DrawOp> Shadows, List<DrawOp> Ui) Sections(List<DrawOp> ops)
    {
        var parts = new Dictionary<string, List<DrawOp>> { ["sky"] = new(), ["shadows"] = new(), ["interface"] = new() };
        List<DrawOp> current = parts["interface"];
        foreach (DrawOp op in ops)
        {
            if (op.Kind == "Mark")
            {
                // A section drawn again in the frame (a picture's off-screen pass) keeps its last drawing, the window's.
                current = parts[op.Text!];
                // Emptying the list makes the last drawing win: the calls x, mark sky, a, mark
                // sky, b give sky = b and interface = x. Calls before the first mark are likewise
                // dropped once an interface mark arrives.
                current.Clear();
                continue;
            }
            current.Add(op);
        }
        return (parts["sky"], parts["shadows"], parts["interface"]);
    }

    /// <summary>
    /// Maps the game's texture ids to textures uploaded by this process. An id without a saved file
    /// is passed over here and throws in Picture when a call draws it.
    /// </summary>
    private static Dictionary<uint, Texture2D> LoadPictures(string folder, List<FrameSnapshot> captured)
    {
        var pictures = new Dictionary<uint, Texture2D>();
        foreach (DrawOp op in captured.SelectMany(static c => c.Ui))
        {
            string file = Path.Combine(folder, $"pic-{op.Texture}.png");
            if (op.Texture != 0 && !pictures.ContainsKey(op.Texture) && File.Exists(file))
            {
                Image image = Raylib.LoadImage(file);
                // The smaller levels are made on the image before upload, so the texture arrives
                // with the mipmaps that trilinear filtering reads.
                Raylib.ImageMipmaps(ref image);
                Texture2D texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                pictures[op.Texture] = texture;
            }
        }
        return pictures;
    }

    /// <summary>One of the game's recorded interface calls, made with plain Raylib.</summary>
    private static void Replay(DrawOp op, Font font, Dictionary<uint, Texture2D> pictures)
    {
        // The numbers lie flat in the order of the call's arguments, and a colour takes four,
        // starting at the index given to Rgba. For DrawRectangleRec, 0 to 3 are the rectangle and
        // 4 to 7 the colour.
        float[] a = op.A;
        Color Rgba(int i) => new((byte)a[i], (byte)a[i + 1], (byte)a[i + 2], (byte)a[i + 3]);
        switch (op.Kind)
        {
            case "DrawRectangleRec": Raylib.DrawRectangleRec(new Rectangle(a[0], a[1], a[2], a[3]), Rgba(4)); break;
            case "DrawRectangleRounded": Raylib.DrawRectangleRounded(new Rectangle(a[0], a[1], a[2], a[3]), a[4], (int)a[5], Rgba(6)); break;
            case "DrawRectangleRoundedLinesEx": Raylib.DrawRectangleRoundedLinesEx(new Rectangle(a[0], a[1], a[2], a[3]), a[4], (int)a[5], a[6], Rgba(7)); break;
            case "DrawRectangleLinesEx": Raylib.DrawRectangleLinesEx(new Rectangle(a[0], a[1], a[2], a[3]), a[4], Rgba(5)); break;
            case "DrawCircleSector": Raylib.DrawCircleSector(new Vector2(a[0], a[1]), a[2], a[3], a[4], (int)a[5], Rgba(6)); break;
            case "DrawRing": Raylib.DrawRing(new Vector2(a[0], a[1]), a[2], a[3], a[4], a[5], (int)a[6], Rgba(7)); break;
            case "DrawCircleV": Raylib.DrawCircleV(new Vector2(a[0], a[1]), a[2], Rgba(3)); break;
            case "DrawLineEx": Raylib.DrawLineEx(new Vector2(a[0], a[1]), new Vector2(a[2], a[3]), a[4], Rgba(5)); break;
            case "DrawTriangle": Raylib.DrawTriangle(new Vector2(a[0], a[1]), new Vector2(a[2], a[3]), new Vector2(a[4], a[5]), Rgba(6)); break;
            case "DrawTexturePro":
                // Indices 0 to 3 are the source rectangle, 4 to 7 the destination, 8 and 9 the
                // origin, 10 the rotation and 11 to 14 the tint.
                Raylib.DrawTexturePro(Picture(op.Texture, pictures), new Rectangle(a[0], a[1], a[2], a[3]), new Rectangle(a[4], a[5], a[6], a[7]), new Vector2(a[8], a[9]), a[10], Rgba(11));
                break;
            case "DrawRectangleGradientV": Raylib.DrawRectangleGradientV((int)a[0], (int)a[1], (int)a[2], (int)a[3], Rgba(4), Rgba(8)); break;
            case "Vertex3f": Rlgl.Vertex3f(a[0], a[1], a[2]); break;
            case "EnableDepthMask": Rlgl.EnableDepthMask(); break;
            case "DisableDepthMask": Rlgl.DisableDepthMask(); break;
            case "DrawTextEx": Raylib.DrawTextEx(font, op.Text!, new Vector2(a[0], a[1]), a[2], a[3], Rgba(4)); break;
            case "BeginScissorMode": Raylib.BeginScissorMode((int)a[0], (int)a[1], (int)a[2], (int)a[3]); break;
            case "EndScissorMode": Raylib.EndScissorMode(); break;
            // Zero means no texture and passes through; another id belongs to the game's process
            // and has to be exchanged for this one's.
            case "SetTexture": Rlgl.SetTexture(op.Texture == 0 ? 0 : Picture(op.Texture, pictures).Id); break;
            case "Begin": Rlgl.Begin((DrawMode)(int)a[0]); break;
            case "End": Rlgl.End(); break;
            case "Color4ub": Rlgl.Color4ub((byte)a[0], (byte)a[1], (byte)a[2], (byte)a[3]); break;
            case "TexCoord2f": Rlgl.TexCoord2f(a[0], a[1]); break;
            case "Vertex2f": Rlgl.Vertex2f(a[0], a[1]); break;
            case "PushMatrix": Rlgl.PushMatrix(); break;
            case "PopMatrix": Rlgl.PopMatrix(); break;
            case "Translatef": Rlgl.Translatef(a[0], a[1], a[2]); break;
            case "Rotatef": Rlgl.Rotatef(a[0], a[1], a[2], a[3]); break;
            case "DrawRenderBatchActive": Rlgl.DrawRenderBatchActive(); break;
            case "EnableBackfaceCulling": Rlgl.EnableBackfaceCulling(); break;
            case "DisableBackfaceCulling": Rlgl.DisableBackfaceCulling(); break;
            // An unknown call stops the run, because leaving it out would compare unequal frames.
            // A newly recorded kind of call needs a case above.
            default: throw new InvalidOperationException($"The bare program cannot replay {op.Kind}.");
        }
    }

    private static Texture2D Picture(uint id, Dictionary<uint, Texture2D> pictures) =>
        pictures.TryGetValue(id, out Texture2D t) ? t : throw new InvalidOperationException($"Picture {id} was not saved by the game.");

    /// <summary>The OpenGL renderer's name (llvmpipe under a virtual display), read from the current context.</summary>
    private static unsafe string GlRenderer()
    {
        const uint GlRendererName = 0x1F01;
        // The library is looked up by its Linux file name; where it or the function is not found
        // the answer is "unknown" and the run goes on.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out nint gl) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out nint getString))
        {
            return "unknown";
        }
        byte* name = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
        return name is null ? "unknown" : new string((sbyte*)name);
    }

    /// <summary>
    /// Models by full path, filled before the timed loop and kept until the process ends.
    /// </summary>
    private static readonly Dictionary<string, Model> Files = new(StringComparer.Ordinal);

    /// <summary>
    /// A model file's entry stands in both the opaque and the translucent list, and each call draws
    /// the meshes whose final alpha belongs to its list.
    /// </summary>
    private static unsafe void DrawFile(FrameSnapshot.MeshDraw d, Material lit, Material unlit)
    {
        if (!Files.TryGetValue(d.File!, out Model model))
        {
            model = Raylib.LoadModel(d.File!);
            Files[d.File!] = model;
        }
        float[] x = d.Matrix;
        // The snapshot already holds the matrix transposed for Raylib, so the values go in as they
        // come.
        var matrix = new Matrix4x4(x[0], x[1], x[2], x[3], x[4], x[5], x[6], x[7], x[8], x[9], x[10], x[11], x[12], x[13], x[14], x[15]);
        float[] t = d.Tint!;
        for (int i = 0; i < model.MeshCount; i++)
        {
            Color fc = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo].Color;
            float r = fc.R / 255f * t[0], g = fc.G / 255f * t[1], b = fc.B / 255f * t[2], a = fc.A / 255f * t[3];
            // The limits match those used for primitive parts at capture. A mesh of file alpha 255
            // under a tint alpha of 0.5 ends at 0.5: the opaque entry skips it and the translucent
            // one draws it. At 0.002 or less neither does.
            if (a <= 0.002f || (a < 0.998f) != d.Translucent)
            {
                continue;
            }
            Material m = d.Lit ? lit : unlit;
            // Material is a struct, but the copy points to the same maps, so this overwrites the
            // shared colour. DrawMesh submits at once, which lets the next mesh change it again.
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(Byte(r), Byte(g), Byte(b), Byte(a));
            Raylib.DrawMesh(model.Meshes[i], m, matrix);
        }
    }

    /// <summary>
    /// Clamps before scaling, so products above 1 stay at 255 instead of wrapping; 0.5 becomes 128.
    /// </summary>
    private static byte Byte(float f) => (byte)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);

    private static void DrawMeshes(List<FrameSnapshot.MeshDraw> draws, Mesh[] meshes, Material lit, Material unlit)
    {
        foreach (FrameSnapshot.MeshDraw d in draws)
        {
            // Entries with a file carry -1 as their mesh index and must not reach the array lookup
            // below.
            if (d.File is not null)
            {
                DrawFile(d, lit, unlit);
                continue;
            }
            Material m = d.Lit ? lit : unlit;
            unsafe
            {
                m.Maps[(int)MaterialMapIndex.Albedo].Color = C(d.Color);
            }
            float[] x = d.Matrix;
            Raylib.DrawMesh(meshes[d.Mesh], m, new Matrix4x4(x[0], x[1], x[2], x[3], x[4], x[5], x[6], x[7], x[8], x[9], x[10], x[11], x[12], x[13], x[14], x[15]));
        }
    }

    /// <summary>
    /// Falls back to Raylib's built-in font when the snapshot names no file or the file is gone.
    /// </summary>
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
        // GenTextureMipmaps records the level count in the struct it is given, here a local copy,
        // so the copy is written back to the font.
        f.Texture = atlas;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// A white disc fading to transparent, which DrawBillboard multiplies by each particle's
    /// colour; one texture thus serves all particles.
    /// </summary>
    private static Texture2D Dot()
    {
        Image image = Raylib.GenImageGradientRadial(64, 64, 0.75f, Color.White, new Color(255, 255, 255, 0));
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    private static Color C(int[] c) => new((byte)c[0], (byte)c[1], (byte)c[2], (byte)c[3]);
}
