using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Ui;
using PColor = Skyslice.Platform.Rendering.Color;
using UiImage = Skyslice.Platform.Ui.Image;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Draws canvases in window pixels: images as rectangles, rounded rectangles, circles or pictures, filled
/// in part where asked, with outlines; and texts. An element's z rotation (and its parents') turns it about
/// its pivot through Raylib's matrix stack, so spinning pictures and wipes stay whole.
/// </summary>
internal sealed class UiPainter(TextPainter text, PictureCache pictures)
{
    private const float PressedShade = 0.75f;
    private const float IconBacking = 0.3f;

    public void Draw(IReadOnlyList<UiElement> elements, int width, int height)
    {
        DrawTap.Mark("interface");
        float scale = UiLayout.Scale(width, height);
        // Fans and flipped quads wind either way; the interface has no back faces to hide.
        DrawTap.DrawRenderBatchActive();
        DrawTap.DisableBackfaceCulling();
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            UiRect r = e.ScreenRect(width, height);
            bool turned = PushRotation(e, width, height);
            switch (e)
            {
                case UiImage image:
                    DrawImage(image, r, scale);
                    break;
                case Text t:
                    // Text grows with its element and every parent; it is laid out at its unscaled size so
                    // a growing label keeps its line breaks (and its cached layout).
                    float k = t.ScaleInTree;
                    if (k > 0f)
                    {
                        // Larger text draws every label one step up; the fit shrinks it back where it would be cut off.
                        float larger = t.Object.Scene?.Runtime?.Ui.TextScale ?? 1f;
                        text.Draw(t.text, r, t.fontSize * larger * scale, k, TextFit.MinimumSize * scale, t.align, t.color, t.outline * scale * k, t.outlineColor);
                    }
                    break;
            }
            if (turned)
            {
                DrawTap.PopMatrix();
            }
        }
        DrawTap.DrawRenderBatchActive();
        DrawTap.EnableBackfaceCulling();
    }

    /// <summary>Applies the rotations of the element and its parent elements about their pivots; false when there are none.</summary>
    private static bool PushRotation(UiElement e, int width, int height)
    {
        bool any = false;
        for (UiElement? x = e; x is not null; x = x.Object.Parent?.GetComponent<UiElement>())
        {
            if (MathF.Abs(Wrap(x.ScreenRotation)) > 0.01f)
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return false;
        }
        DrawTap.PushMatrix();
        ApplyRotations(e, width, height);
        return true;
    }

    private static void ApplyRotations(UiElement e, int width, int height)
    {
        if (e.Object.Parent?.GetComponent<UiElement>() is { } parent)
        {
            ApplyRotations(parent, width, height);
        }
        float deg = Wrap(e.ScreenRotation);
        if (MathF.Abs(deg) <= 0.01f)
        {
            return;
        }
        UiRect r = e.ScreenRect(width, height);
        float px = r.X + e.pivot.X * r.Width, py = r.Y + e.pivot.Y * r.Height;
        // On a y-down screen a positive angle about +z turns clockwise.
        DrawTap.Translatef(px, py, 0);
        DrawTap.Rotatef(deg, 0, 0, 1);
        DrawTap.Translatef(-px, -py, 0);
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
    }

    private void DrawImage(UiImage image, UiRect r, float scale)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        PColor tint = image.color * (image.material?.Color ?? PColor.White);
        if (image.Object.GetComponent<Button>() is { IsPressed: true })
        {
            tint = new PColor(tint.r * PressedShade, tint.g * PressedShade, tint.b * PressedShade, tint.a);
        }
        float fill = image.fillMethod == FillMethod.None ? 1f : image.fillAmount;
        if (image.shape is ImageShape.Star or ImageShape.Check or ImageShape.Cross && image.outlineWidth > 0f && image.outlineColor.a > 0.002f)
        {
            // A mark's outline is the mark grown, drawn under it.
            DrawMark(image.shape, r, RaylibConvert.ToRaylib(image.outlineColor), MathF.Max(1f, image.outlineWidth * scale * image.ScaleInTree));
        }
        if (fill > 0f && tint.a > 0.002f)
        {
            if (pictures.Find(image) is { } picture)
            {
                if (IconOnShape(image))
                {
                    // The icon sits on the image's own shape, lightly backed, inset so it stays inside it.
                    DrawShape(image, r, scale, fill, RaylibConvert.ToRaylib(new PColor(1f, 1f, 1f, IconBacking * tint.a)));
                    float inset = r.Width * 0.08f;
                    r = new UiRect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
                }
                DrawPicture(picture, r, image.fillMethod, fill, image.fillClockwise, RaylibConvert.ToRaylib(tint));
            }
            else
            {
                DrawShape(image, r, scale, fill, RaylibConvert.ToRaylib(tint));
            }
        }
        if (image.outlineWidth > 0f && image.outlineColor.a > 0.002f)
        {
            DrawOutline(image, r, scale * image.ScaleInTree, RaylibConvert.ToRaylib(image.outlineColor));
        }
        if (image.Object.GetComponent<Button>() is { IsHighlighted: true })
        {
            DrawHighlight(image, r, scale);
        }
    }

    // The keyboard's highlight: a bright ring just outside the button, with a dark edge so it reads on any colour.
    private static void DrawHighlight(UiImage image, UiRect r, float scale)
    {
        float gap = MathF.Max(2f, 8f * scale), w = MathF.Max(2f, 8f * scale);
        var outer = new Rectangle(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        var dark = new Rectangle(outer.X - 1, outer.Y - 1, outer.Width + 2, outer.Height + 2);
        if (image.shape == ImageShape.Circle)
        {
            float radius = MathF.Min(r.Width, r.Height) / 2f + gap;
            var centre = new Vector2(r.CenterX, r.CenterY);
            DrawTap.DrawRing(centre, radius - 1, radius + w + 1, 0, 360, Segments(radius + w), new Raylib_cs.Color(20, 24, 40, 200));
            DrawTap.DrawRing(centre, radius, radius + w, 0, 360, Segments(radius + w), new Raylib_cs.Color(255, 250, 235, 255));
            return;
        }
        float corner = image.shape == ImageShape.RoundedRectangle ? image.cornerRadius * scale + gap + w : gap + w;
        DrawTap.DrawRectangleRoundedLinesEx(dark, Roundness(dark, corner), 10, w + 2, new Raylib_cs.Color(20, 24, 40, 200));
        DrawTap.DrawRectangleRoundedLinesEx(outer, Roundness(outer, corner), 10, w, new Raylib_cs.Color(255, 250, 235, 255));
    }

    private static void DrawShape(UiImage image, UiRect r, float scale, float fill, Raylib_cs.Color c)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        bool whole = fill >= 1f || image.fillMethod == FillMethod.None;
        if (image.shape is ImageShape.Star or ImageShape.Check or ImageShape.Cross)
        {
            if (!whole)
            {
                // A partly filled mark grows from its centre.
                float k = fill;
                r = new UiRect(r.CenterX - r.Width * k / 2f, r.CenterY - r.Height * k / 2f, r.Width * k, r.Height * k);
            }
            DrawMark(image.shape, r, c, 0f);
            return;
        }
        if (image.shape == ImageShape.Circle)
        {
            var centre = new Vector2(r.CenterX, r.CenterY);
            float radius = MathF.Min(r.Width, r.Height) / 2f;
            if (whole)
            {
                DrawTap.DrawCircleSector(centre, radius, 0, 360, Segments(radius), c);
            }
            else if (image.fillMethod == FillMethod.Radial360)
            {
                (float start, float end) = RadialAngles(fill, image.fillClockwise);
                DrawTap.DrawCircleSector(centre, radius, start, end, Segments(radius), c);
            }
            else
            {
                BeginClip(r, image.fillMethod, fill);
                DrawTap.DrawCircleSector(centre, radius, 0, 360, Segments(radius), c);
                DrawTap.EndScissorMode();
            }
            return;
        }
        if (whole)
        {
            DrawBox(image, rect, scale, c);
        }
        else if (image.fillMethod == FillMethod.Radial360)
        {
            DrawFan(r, fill, image.fillClockwise, c, null);
        }
        else if (image.shape == ImageShape.Rectangle)
        {
            DrawTap.DrawRectangleRec(FilledPart(r, image.fillMethod, fill), c);
        }
        else
        {
            BeginClip(r, image.fillMethod, fill);
            DrawBox(image, rect, scale, c);
            DrawTap.EndScissorMode();
        }
    }

    private static void DrawBox(UiImage image, Rectangle rect, float scale, Raylib_cs.Color c)
    {
        if (image.shape == ImageShape.RoundedRectangle && image.cornerRadius > 0f)
        {
            DrawTap.DrawRectangleRounded(rect, Roundness(rect, image.cornerRadius * scale), 10, c);
        }
        else
        {
            DrawTap.DrawRectangleRec(rect, c);
        }
    }

    // Raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(Rectangle rect, float radius) =>
        System.Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);

    private static int Segments(float radius) => System.Math.Clamp((int)(radius / 2f), 24, 96);

    /// <summary>Degrees for Raylib's sectors (0 = +x, clockwise on screen) of a fill growing from 12 o'clock.</summary>
    private static (float Start, float End) RadialAngles(float fill, bool clockwise) =>
        clockwise ? (-90f, -90f + 360f * fill) : (-90f - 360f * fill, -90f);

    private static Rectangle FilledPart(UiRect r, FillMethod method, float fill) => method == FillMethod.Vertical
        ? new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill)
        : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);

    // A scissor rather than a drawing callback: a lambda's captures cost an allocation on every call.
    private static void BeginClip(UiRect r, FillMethod method, float fill)
    {
        Rectangle part = FilledPart(r, method, fill);
        DrawTap.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
    }

    private static void DrawPicture(Picture p, UiRect r, FillMethod method, float fill, bool clockwise, Raylib_cs.Color tint)
    {
        float tw = p.Texture.Width, th = p.Texture.Height;
        if (method == FillMethod.Radial360 && fill < 1f)
        {
            DrawFan(r, fill, clockwise, tint, p);
            return;
        }
        var src = new Rectangle(0, 0, tw, th);
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (method == FillMethod.Horizontal && fill < 1f)
        {
            src.Width = tw * fill;
            dst.Width = r.Width * fill;
        }
        else if (method == FillMethod.Vertical && fill < 1f)
        {
            // The bottom part of the picture, from the bottom edge up.
            src.Y = th * (1f - fill);
            src.Height = th * fill;
            dst.Y = r.Y + r.Height * (1f - fill);
            dst.Height = r.Height * fill;
        }
        if (p.FlippedY)
        {
            // Render textures are stored upside down: read them bottom-up.
            src.Y = th - src.Y - src.Height;
            src.Height = -src.Height;
        }
        DrawTap.DrawTexturePro(p.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// The part of a rectangle swept from 12 o'clock by <paramref name="fill"/> of a turn, as a fan from the
    /// centre through the rectangle's edge (corners included, so the edges stay straight).
    /// </summary>
    private static void DrawFan(UiRect r, float fill, bool clockwise, Raylib_cs.Color c, Picture? picture)
    {
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        float sweep = 360f * fill;
        float a0 = clockwise ? 0f : -sweep, a1 = clockwise ? sweep : 0f;
        Span<float> angles = stackalloc float[16];
        int n = 0;
        angles[n++] = a0;
        foreach (float k in (ReadOnlySpan<float>)[corner - 360f, 180f - corner - 360f, 180f + corner - 360f, -corner, corner, 180f - corner, 180f + corner, 360f - corner])
        {
            if (k > a0 && k < a1)
            {
                angles[n++] = k;
            }
        }
        angles[n++] = a1;
        angles[..n].Sort();
        var centre = new Vector2(r.CenterX, r.CenterY);
        if (picture is { } p)
        {
            DrawTap.SetTexture(p.Texture);
        }
        DrawTap.Begin(DrawMode.Triangles);
        DrawTap.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(r, centre, centre, picture);
            Vertex(r, centre, EdgePoint(centre, hw, hh, angles[i]), picture);
            Vertex(r, centre, EdgePoint(centre, hw, hh, angles[i + 1]), picture);
        }
        DrawTap.End();
        if (picture is not null)
        {
            DrawTap.SetTexture(0);
        }
    }

    private static void Vertex(UiRect r, Vector2 centre, Vector2 point, Picture? picture)
    {
        if (picture is { } p)
        {
            float u = (point.X - r.X) / r.Width, v = (point.Y - r.Y) / r.Height;
            DrawTap.TexCoord2f(u, p.FlippedY ? 1f - v : v);
        }
        DrawTap.Vertex2f(point.X, point.Y);
    }

    /// <summary>Where the ray from the centre at <paramref name="deg"/> (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float deg)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>A star, tick or cross in <paramref name="r"/>; <paramref name="grow"/> pixels wider all round (for outlines).</summary>
    private static void DrawMark(ImageShape shape, UiRect r, Raylib_cs.Color c, float grow)
    {
        var centre = new Vector2(r.CenterX, r.CenterY);
        float size = MathF.Min(r.Width, r.Height);
        if (shape == ImageShape.Star)
        {
            float outer = size / 2f + grow, inner = outer * 0.45f + grow * 0.3f;
            // Five points, the first straight up; a fan of ten triangles around the centre.
            Span<Vector2> rim = stackalloc Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float a = (-90f + i * 36f) * MathF.PI / 180f;
                float rr = i % 2 == 0 ? outer : inner;
                rim[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
            }
            for (int i = 0; i < 10; i++)
            {
                // Face culling is off for the interface, so one winding serves.
                DrawTap.DrawTriangle(centre, rim[(i + 1) % 10], rim[i], c);
            }
            return;
        }
        float thick = size * 0.2f + grow * 2f;
        float h = size / 2f;
        if (shape == ImageShape.Check)
        {
            var a = centre + new Vector2(-0.42f * h, 0.02f * h);
            var b = centre + new Vector2(-0.12f * h, 0.34f * h);
            var e = centre + new Vector2(0.46f * h, -0.36f * h);
            DrawTap.DrawLineEx(a, b, thick, c);
            DrawTap.DrawLineEx(b, e, thick, c);
            DrawTap.DrawCircleV(b, thick / 2f, c);
            return;
        }
        float d = 0.4f * h;
        DrawTap.DrawLineEx(centre + new Vector2(-d, -d), centre + new Vector2(d, d), thick, c);
        DrawTap.DrawLineEx(centre + new Vector2(-d, d), centre + new Vector2(d, -d), thick, c);
    }

    // An icon (a material's model) shown on a round or rounded image: drawn on that shape, not as a square.
    private static bool IconOnShape(UiImage image) =>
        image.shape is ImageShape.Circle or ImageShape.RoundedRectangle && image.sprite is null && image.material is { Sprite: null, IconModel: not null };

    private static void DrawOutline(UiImage image, UiRect r, float scale, Raylib_cs.Color c)
    {
        float w = MathF.Max(1f, image.outlineWidth * scale);
        if (image.shape is ImageShape.Star or ImageShape.Check or ImageShape.Cross)
        {
            // A mark's outline is drawn under it, as the mark grown (DrawImage).
            return;
        }
        if (image.shape == ImageShape.Circle && (!PicturedImage(image) || IconOnShape(image)))
        {
            float radius = MathF.Min(r.Width, r.Height) / 2f;
            DrawTap.DrawRing(new Vector2(r.CenterX, r.CenterY), radius, radius + w, 0, 360, Segments(radius + w), c);
        }
        else if (image.shape == ImageShape.RoundedRectangle && image.cornerRadius > 0f && (!PicturedImage(image) || IconOnShape(image)))
        {
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            DrawTap.DrawRectangleRoundedLinesEx(rect, Roundness(rect, image.cornerRadius * scale), 10, w, c);
        }
        else
        {
            // Outside the rectangle, as the rounded outline is.
            DrawTap.DrawRectangleLinesEx(new Rectangle(r.X - w, r.Y - w, r.Width + 2 * w, r.Height + 2 * w), w, c);
        }
    }

    private static bool PicturedImage(UiImage image) => PictureCache.WantsPicture(image);
}
