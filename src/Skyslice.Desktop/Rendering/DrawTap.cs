/*
 * Wraps Raylib and Rlgl draw and state calls one for one, so that a frame's call stream can be
 * captured in order. Each wrapper tests Ops, appends a DrawOp when a list is set, then forwards
 * the same arguments, so recording doesn't change what is drawn. The arguments are flattened to
 * floats in parameter order with colours last, and a reader must unpack them by Kind and position.
 * Textures travel by id, with the Texture2D itself kept in a side table where the call had one. A
 * new wrapper has to keep this pattern, since a call made directly to Raylib leaves a gap in the
 * recording.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>One interface draw call as the painters made it: the Raylib call's name and its arguments.</summary>
internal sealed record DrawOp(string Kind, float[] A, string? Text = null, uint Texture = 0);

/// <summary>
/// The interface painters', the sky's and the shadows' Raylib calls, passed straight through; while <see cref="Ops"/> is set each call is
/// also written down, so the window benchmark's bare program can replay exactly what a frame drew. Null (the
/// game) costs one test per call and allocates nothing. Static as Raylib is: one window and GL context a process.
/// </summary>
internal static class DrawTap
{
    /// <summary>
    /// Whoever sets the list owns it: the wrappers only append, and nothing here empties it.
    /// Recording starts or stops at the next call after the change, so set it between frames to get
    /// a whole one.
    /// </summary>
    public static List<DrawOp>? Ops { get; set; }

    /// <summary>The textures the recorded calls drew from, by id.</summary>
    public static Dictionary<uint, Texture2D> Textures { get; } = new();

    /// <summary>
    /// Channels stay in the 0 to 255 range, not 0 to 1: opaque red becomes [255, 0, 0, 255]. A
    /// colour thus takes four slots of the argument array.
    /// </summary>
    private static float[] C(Color c) => [c.R, c.G, c.B, c.A];

    /// <summary>
    /// Callers test Ops first, as the null-forgiving operator here relies on it. The test can't
    /// move in here: the argument array would then be built on each call, even with recording off.
    /// </summary>
    private static void Add(string kind, float[] a, string? text = null, uint texture = 0) => Ops!.Add(new DrawOp(kind, a, text, texture));

    public static void DrawRectangleRec(Rectangle r, Color c)
    {
        if (Ops is not null)
        {
            // A rectangle at (10, 20) sized 30 by 40 in opaque red gives [10, 20, 30, 40, 255, 0,
            // 0, 255].
            Add(nameof(DrawRectangleRec), [r.X, r.Y, r.Width, r.Height, .. C(c)]);
        }
        Raylib.DrawRectangleRec(r, c);
    }

    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color c)
    {
        if (Ops is not null)
        {
            // The integer segment count is stored as a float at index 5, so a reader casts it
            // back; the colour starts at index 6.
            Add(nameof(DrawRectangleRounded), [r.X, r.Y, r.Width, r.Height, roundness, segments, .. C(c)]);
        }
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle r, float roundness, int segments, float width, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawRectangleRoundedLinesEx), [r.X, r.Y, r.Width, r.Height, roundness, segments, width, .. C(c)]);
        }
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, width, c);
    }

    public static void DrawRectangleLinesEx(Rectangle r, float width, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawRectangleLinesEx), [r.X, r.Y, r.Width, r.Height, width, .. C(c)]);
        }
        Raylib.DrawRectangleLinesEx(r, width, c);
    }

    public static void DrawCircleSector(Vector2 centre, float radius, float start, float end, int segments, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawCircleSector), [centre.X, centre.Y, radius, start, end, segments, .. C(c)]);
        }
        Raylib.DrawCircleSector(centre, radius, start, end, segments, c);
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawRing), [centre.X, centre.Y, inner, outer, start, end, segments, .. C(c)]);
        }
        Raylib.DrawRing(centre, inner, outer, start, end, segments, c);
    }

    public static void DrawCircleV(Vector2 centre, float radius, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawCircleV), [centre.X, centre.Y, radius, .. C(c)]);
        }
        Raylib.DrawCircleV(centre, radius, c);
    }

    public static void DrawLineEx(Vector2 a, Vector2 b, float thick, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawLineEx), [a.X, a.Y, b.X, b.Y, thick, .. C(c)]);
        }
        Raylib.DrawLineEx(a, b, thick, c);
    }

    /// <summary>
    /// The third corner is d because c is the colour. Raylib expects the corners counter-clockwise,
    /// and they are recorded in the order given, so the winding survives a replay.
    /// </summary>
    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 d, Color c)
    {
        if (Ops is not null)
        {
            Add(nameof(DrawTriangle), [a.X, a.Y, b.X, b.Y, d.X, d.Y, .. C(c)]);
        }
        Raylib.DrawTriangle(a, b, d, c);
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle src, Rectangle dst, Vector2 origin, float rotation, Color tint)
    {
        if (Ops is not null)
        {
            // The indexer replaces an earlier entry with the same id, so a texture drawn many
            // times is held once and the latest description wins. Entries stay after Ops is set
            // back to null.
            Textures[texture.Id] = texture;
            // Fifteen floats: source at 0 to 3, destination at 4 to 7, origin at 8 and 9, rotation
            // at 10, tint at 11 to 14.
            Add(nameof(DrawTexturePro), [src.X, src.Y, src.Width, src.Height, dst.X, dst.Y, dst.Width, dst.Height, origin.X, origin.Y, rotation, .. C(tint)], texture: texture.Id);
        }
        Raylib.DrawTexturePro(texture, src, dst, origin, rotation, tint);
    }

    public static void DrawTextEx(Font font, string text, Vector2 at, float size, float spacing, Color c)
    {
        if (Ops is not null)
        {
            // The font isn't recorded, only the string, position, size, spacing and colour; a
            // replay has to supply the font itself.
            Add(nameof(DrawTextEx), [at.X, at.Y, size, spacing, .. C(c)], text);
        }
        Raylib.DrawTextEx(font, text, at, size, spacing, c);
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        if (Ops is not null)
        {
            Add(nameof(BeginScissorMode), [x, y, w, h]);
        }
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public static void EndScissorMode()
    {
        if (Ops is not null)
        {
            Add(nameof(EndScissorMode), []);
        }
        Raylib.EndScissorMode();
    }

    public static void SetTexture(Texture2D texture)
    {
        if (Ops is not null)
        {
            Textures[texture.Id] = texture;
            Add(nameof(SetTexture), [], texture: texture.Id);
        }
        Rlgl.SetTexture(texture.Id);
    }

    /// <summary>
    /// Only the id is known here, so Textures gains no entry. Both overloads record the same Kind,
    /// and a reader can't count on finding each recorded id in Textures.
    /// </summary>
    public static void SetTexture(uint id)
    {
        if (Ops is not null)
        {
            Add(nameof(SetTexture), [], texture: id);
        }
        Rlgl.SetTexture(id);
    }

    public static void Begin(DrawMode mode)
    {
        if (Ops is not null)
        {
            // The enum value is stored as a number, to be cast back to DrawMode.
            Add(nameof(Begin), [(int)mode]);
        }
        Rlgl.Begin(mode);
    }

    public static void End()
    {
        if (Ops is not null)
        {
            Add(nameof(End), []);
        }
        Rlgl.End();
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Ops is not null)
        {
            Add(nameof(Color4ub), [r, g, b, a]);
        }
        Rlgl.Color4ub(r, g, b, a);
    }

    public static void TexCoord2f(float u, float v)
    {
        if (Ops is not null)
        {
            Add(nameof(TexCoord2f), [u, v]);
        }
        Rlgl.TexCoord2f(u, v);
    }

    public static void Vertex2f(float x, float y)
    {
        if (Ops is not null)
        {
            Add(nameof(Vertex2f), [x, y]);
        }
        Rlgl.Vertex2f(x, y);
    }

    public static void PushMatrix()
    {
        if (Ops is not null)
        {
            Add(nameof(PushMatrix), []);
        }
        Rlgl.PushMatrix();
    }

    public static void PopMatrix()
    {
        if (Ops is not null)
        {
            Add(nameof(PopMatrix), []);
        }
        Rlgl.PopMatrix();
    }

    public static void Translatef(float x, float y, float z)
    {
        if (Ops is not null)
        {
            Add(nameof(Translatef), [x, y, z]);
        }
        Rlgl.Translatef(x, y, z);
    }

    public static void Rotatef(float deg, float x, float y, float z)
    {
        if (Ops is not null)
        {
            Add(nameof(Rotatef), [deg, x, y, z]);
        }
        Rlgl.Rotatef(deg, x, y, z);
    }

    /// <summary>
    /// Recorded although it adds no shape: Rlgl gathers vertices and draws them at a flush, under
    /// the GL state of that moment. Without the flush at the same place, a replay could draw
    /// earlier vertices with later culling or depth settings.
    /// </summary>
    public static void DrawRenderBatchActive()
    {
        if (Ops is not null)
        {
            Add(nameof(DrawRenderBatchActive), []);
        }
        Rlgl.DrawRenderBatchActive();
    }

    public static void EnableBackfaceCulling()
    {
        if (Ops is not null)
        {
            Add(nameof(EnableBackfaceCulling), []);
        }
        Rlgl.EnableBackfaceCulling();
    }

    public static void DisableBackfaceCulling()
    {
        if (Ops is not null)
        {
            Add(nameof(DisableBackfaceCulling), []);
        }
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Names the part of the frame the calls after it belong to (sky, shadows, interface); draws nothing.</summary>
    public static void Mark(string section)
    {
        if (Ops is not null)
        {
            // The section name goes in Text, with no arguments. There is no Raylib call to
            // forward, so a replay should treat this Kind as a label.
            Add(nameof(Mark), [], section);
        }
    }

    public static void DrawRectangleGradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        if (Ops is not null)
        {
            // Two colours follow the four integers: top at 4 to 7, bottom at 8 to 11.
            Add(nameof(DrawRectangleGradientV), [x, y, w, h, .. C(top), .. C(bottom)]);
        }
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
    }

    public static void Vertex3f(float x, float y, float z)
    {
        if (Ops is not null)
        {
            Add(nameof(Vertex3f), [x, y, z]);
        }
        Rlgl.Vertex3f(x, y, z);
    }

    public static void EnableDepthMask()
    {
        if (Ops is not null)
        {
            Add(nameof(EnableDepthMask), []);
        }
        Rlgl.EnableDepthMask();
    }

    public static void DisableDepthMask()
    {
        if (Ops is not null)
        {
            Add(nameof(DisableDepthMask), []);
        }
        Rlgl.DisableDepthMask();
    }
}
