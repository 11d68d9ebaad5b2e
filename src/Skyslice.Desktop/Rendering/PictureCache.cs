using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using PMaterial = Skyslice.Platform.Rendering.Material;
using PModel = Skyslice.Platform.Rendering.Model;
using UiImage = Skyslice.Platform.Ui.Image;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The textures interface images show: PNG files from the content folder, icons rendered from a
/// material's model (a three-quarter view, once per material) and level pictures rendered from what
/// Platform captured of the level at start-up (<see cref="LevelViews"/>). What to make comes from the
/// loaded pictures and materials the content library hands over (<see cref="RenderRegistry.Pictures"/>):
/// files and icons one a frame after the first; a level's picture (for its success screen) while that
/// level is in play, so it is ready before the screen that shows it and only the levels played hold one;
/// and any picture at once when an image that shows it is about to be drawn, so neither the first frame
/// waits for them nor is a picture ever shown before it is made. A level's picture goes again when its
/// level is put away and no image shows it. A rendered picture keeps its colour texture alone (its render
/// target's depth buffer is as large as the picture), and a new library's arrival lets the old one's
/// pictures go.
/// </summary>
internal sealed unsafe class PictureCache(string? contentRoot, SceneDrawer drawer) : IDisposable
{
    // Twice an order-bar icon at 540 × 960 and about its size in a window twice as tall: minified by more,
    // a bilinear icon only shimmers, and each one is held for the whole run.
    private const int IconSize = 128;
    private const float IconFieldOfView = 30f;

    private readonly string? _contentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    private readonly Dictionary<Sprite, Picture?> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMaterial, Picture?> _icons = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = new();
    private readonly Queue<object> _waiting = new();
    // Level pictures: each with its level's root once found, made while that level is shown.
    private readonly List<(Sprite Sprite, SceneObject? Root)> _views = new();
    // The pictures images asked for this frame, which must not go.
    private readonly HashSet<Sprite> _shown = new(ReferenceEqualityComparer.Instance);
    private int _frame;
    private IPictureAssets? _source;
    private int _queued;
    private bool _started;

    /// <summary>The picture an image shows now, when it has one ready.</summary>
    public Picture? Find(UiImage image)
    {
        if ((image.sprite ?? image.material?.Sprite) is { } sprite)
        {
            return _sprites.GetValueOrDefault(sprite);
        }
        if (image.material is { IconModel: not null } m)
        {
            return _icons.GetValueOrDefault(m);
        }
        return null;
    }

    /// <summary>True when the image asks for a picture (drawn in its colour while the picture is missing).</summary>
    public static bool WantsPicture(UiImage image) =>
        image.sprite is not null || image.material is { Sprite: not null } or { IconModel: not null };

    /// <summary>Makes the pictures of <paramref name="image"/>; call outside any drawing pass.</summary>
    public void Prepare(GameRuntime runtime, UiImage image)
    {
        if ((image.sprite ?? image.material?.Sprite) is { } sprite)
        {
            _shown.Add(sprite);
            PrepareSprite(runtime, sprite);
        }
        else if (image.material is { IconModel: not null } m)
        {
            PrepareIcon(m);
        }
    }

    /// <summary>
    /// Each frame: queues the pictures and materials loaded since the last look; returns true in the first
    /// frame, which makes none ahead.
    /// </summary>
    public bool Look(GameRuntime runtime)
    {
        bool first = !_started;
        _started = true;
        _frame++;
        _shown.Clear();
        IPictureAssets? source = runtime.Rendering.Pictures;
        if (!ReferenceEquals(source, _source))
        {
            // A reload hands over a new library: its assets are new objects, so the old ones' pictures go (an
            // image still showing an old asset has its picture made again before it is drawn).
            Release();
            _source = source;
            _queued = 0;
            _waiting.Clear();
            _views.Clear();
        }
        if (source is not null)
        {
            int count = source.PictureCount;
            for (; _queued < count; _queued++)
            {
                switch (source.PictureAt(_queued))
                {
                    case Sprite { File: null, ViewRoot: not null } v: _views.Add((v, null)); break;
                    case Sprite s: _waiting.Enqueue(s); break;
                    case PMaterial { Sprite: { } ms }: _waiting.Enqueue(ms); break;
                    case PMaterial { IconModel: not null } m: _waiting.Enqueue(m); break;
                }
            }
        }
        return first;
    }

    /// <summary>Makes one of the loaded pictures no image has asked for yet; call outside any drawing pass.</summary>
    public void PrepareNext(GameRuntime runtime)
    {
        while (_waiting.TryDequeue(out object? next))
        {
            if (next is Sprite s && !_sprites.ContainsKey(s))
            {
                PrepareSprite(runtime, s);
                return;
            }
            if (next is PMaterial m && !_icons.ContainsKey(m))
            {
                PrepareIcon(m);
                return;
            }
        }
        // Level pictures are looked after a few times a second: the levels' roots come and go with play.
        if (_frame % 10 == 0)
        {
            PrepareViews(runtime);
        }
    }

    /// <summary>Makes the picture of a level in play (one a call) and lets go of those of levels put away.</summary>
    private void PrepareViews(GameRuntime runtime)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            (Sprite sprite, SceneObject? root) = _views[i];
            if (root?.Scene is null)
            {
                root = runtime.Find(sprite.ViewRoot!);
                _views[i] = (sprite, root);
            }
            bool inPlay = root is { ActiveInTree: true };
            bool made = _sprites.TryGetValue(sprite, out Picture? picture);
            if (inPlay && !made)
            {
                PrepareSprite(runtime, sprite);
                return;
            }
            if (!inPlay && made && !_shown.Contains(sprite))
            {
                _sprites.Remove(sprite);
                if (picture is { } p)
                {
                    _textures.Remove(p.Texture);
                    Raylib.UnloadTexture(p.Texture);
                }
            }
        }
    }

    private void PrepareSprite(GameRuntime runtime, Sprite sprite)
    {
        if (_sprites.ContainsKey(sprite))
        {
            return;
        }
        ILog log = runtime.Services.Log;
        if (sprite.File is { } file)
        {
            _sprites[sprite] = LoadFile(file, log);
        }
        else if (sprite.ViewRoot is not null)
        {
            _sprites[sprite] = RenderView(sprite, runtime.Rendering.Views.Find(runtime, sprite), log);
        }
        else
        {
            _sprites[sprite] = null;
        }
    }

    private Picture? LoadFile(string file, ILog log)
    {
        if (_contentRoot is null)
        {
            log.Warning($"Picture '{file}': no content folder was given to the window, so it is drawn as a plain colour.");
            return null;
        }
        if (!ContentFile.TryReadPicture(_contentRoot, file, out byte[]? png, out string problem))
        {
            log.Warning($"Picture '{file}' cannot be read ({problem.TrimEnd('.')}); it is drawn as a plain colour.");
            return null;
        }
        Raylib_cs.Image image = Raylib.LoadImageFromMemory(".png", png);
        Texture2D tex = default;
        if (image.Data is not null)
        {
            // Mipmaps made here: a software renderer's own mipmap generation costs about 80 ms a texture.
            Raylib.ImageMipmaps(ref image);
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Warning($"Picture '{file}' could not be read as a PNG; it is drawn as a plain colour.");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures.Add(tex);
        return new Picture(tex, FlippedY: false);
    }

    private Picture? RenderView(Sprite sprite, LevelView? plan, ILog log)
    {
        if (plan is null)
        {
            log.Warning($"Picture '{sprite.Path}': no object named '{sprite.ViewRoot}' to show; it is drawn as a plain colour.");
            return null;
        }
        RenderTexture2D target = Raylib.LoadRenderTexture(System.Math.Max(1, sprite.Width), System.Math.Max(1, sprite.Height));
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(plan.Background));
        ViewSetup.Begin(ViewSetup.LookAt(sprite.ViewFrom, sprite.ViewAt, plan.FieldOfView), 0.1f, 500f);
        foreach (bool translucent in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (LevelViewDraw d in plan.Draws)
            {
                drawer.DrawModel(d.Model, d.World, d.Tint, translucent, d.Unlit);
            }
        }
        ViewSetup.End();
        Raylib.EndTextureMode();
        return Keep(target, filter: null);
    }

    private void PrepareIcon(PMaterial material)
    {
        if (_icons.ContainsKey(material) || material.IconModel is not { } model)
        {
            return;
        }
        (Vector3 centre, float radius) = Bounds(model);
        float distance = radius / MathF.Sin(IconFieldOfView * MathF.PI / 360f) * 1.05f;
        // Three-quarter view from the front (+z, where the game's camera sits), above and to the right.
        Vector3 eye = centre + Vector3.Normalize(new Vector3(0.55f, 0.75f, 1f)) * distance;
        RenderTexture2D target = Raylib.LoadRenderTexture(IconSize, IconSize);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        ViewSetup.Begin(ViewSetup.LookAt(eye, centre, IconFieldOfView), 0.01f, distance + radius * 4f);
        drawer.DrawModel(model, Matrix4x4.Identity, material.Color, translucent: false, material.Unlit);
        drawer.DrawModel(model, Matrix4x4.Identity, material.Color, translucent: true, material.Unlit);
        ViewSetup.End();
        Raylib.EndTextureMode();
        _icons[material] = Keep(target, TextureFilter.Bilinear);
    }

    /// <summary>
    /// A drawn render target's colour texture, its framebuffer let go: Raylib deletes the depth buffer with
    /// it, which is as large as the picture and needed only while drawing (30 pictures held 21 MiB of them).
    /// </summary>
    private Picture Keep(RenderTexture2D target, TextureFilter? filter)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        _textures.Add(target.Texture);
        if (filter is { } f)
        {
            Raylib.SetTextureFilter(target.Texture, f);
        }
        // Render textures are stored bottom row first.
        return new Picture(target.Texture, FlippedY: true);
    }

    /// <summary>The number of textures held for pictures.</summary>
    internal int TextureCount => _textures.Count;

    /// <summary>A sphere around every part (each part's box, scaled and placed), for framing.</summary>
    private static (Vector3 Centre, float Radius) Bounds(PModel model)
    {
        if (model.File is not null)
        {
            Vector3 extent = model.BoundsMax - model.BoundsMin;
            return ((model.BoundsMin + model.BoundsMax) / 2f, MathF.Max(0.05f, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / 2f * 1.1f));
        }
        if (model.Parts.Count == 0)
        {
            return (Vector3.Zero, 0.5f);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ModelPart p in model.Parts)
        {
            Vector3 half = PrimitiveMeshes.HalfExtent(p.Shape) * p.Scale;
            if (p.Rotation != Vector3.Zero)
            {
                half = new Vector3(half.Length());
            }
            min = Vector3.Min(min, p.Position - half);
            max = Vector3.Max(max, p.Position + half);
        }
        Vector3 size = max - min;
        return ((min + max) / 2f, MathF.Max(0.05f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2f * 1.1f));
    }

    /// <summary>Lets every picture go; call outside any drawing pass.</summary>
    private void Release()
    {
        foreach (Texture2D t in _textures)
        {
            Raylib.UnloadTexture(t);
        }
        _textures.Clear();
        _sprites.Clear();
        _icons.Clear();
    }

    public void Dispose()
    {
        Release();
        _waiting.Clear();
        _views.Clear();
    }

}
