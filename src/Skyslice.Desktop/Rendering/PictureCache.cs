using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Services;
using PColor = Skyslice.Platform.Rendering.Color;
using Transform = Skyslice.Platform.Scenes.Transform;
using PMaterial = Skyslice.Platform.Rendering.Material;
using PModel = Skyslice.Platform.Rendering.Model;
using UiImage = Skyslice.Platform.Ui.Image;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// The textures interface images show: PNG files from the content folder, icons rendered from a
/// material's model (a three-quarter view, once per material) and level pictures rendered from the
/// running scene. Level pictures are made at start-up, before play has changed the scene, so every
/// picture the components reference is found by a one-time scan of their fields.
/// </summary>
internal sealed class PictureCache(string? contentRoot, SceneDrawer drawer) : IDisposable
{
    private const int IconSize = 256;
    private const float IconFieldOfView = 30f;

    private readonly string? _contentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    private readonly Dictionary<Sprite, Picture?> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMaterial, Picture?> _icons = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture2D> _targets = new();
    private readonly List<Texture2D> _files = new();
    private readonly Dictionary<Type, FieldInfo[]> _pictureFields = new();
    private bool _scanned;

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
            PrepareSprite(runtime, sprite);
        }
        else if (image.material is { IconModel: not null } m)
        {
            PrepareIcon(m);
        }
    }

    /// <summary>Once, at the first frame: every picture any component refers to, so level pictures show the untouched scene.</summary>
    public void PrepareAll(GameRuntime runtime)
    {
        if (_scanned)
        {
            return;
        }
        _scanned = true;
        foreach (Component c in runtime.AllComponents)
        {
            foreach (FieldInfo f in PictureFields(c.GetType()))
            {
                switch (f.GetValue(c))
                {
                    case Sprite s: PrepareSprite(runtime, s); break;
                    case PMaterial m: PrepareMaterial(runtime, m); break;
                    case System.Collections.IEnumerable list:
                        foreach (object? item in list)
                        {
                            if (item is Sprite ls)
                            {
                                PrepareSprite(runtime, ls);
                            }
                            else if (item is PMaterial lm)
                            {
                                PrepareMaterial(runtime, lm);
                            }
                        }
                        break;
                }
            }
        }
    }

    private void PrepareMaterial(GameRuntime runtime, PMaterial m)
    {
        if (m.Sprite is { } s)
        {
            PrepareSprite(runtime, s);
        }
        else if (m.IconModel is not null)
        {
            PrepareIcon(m);
        }
    }

    private FieldInfo[] PictureFields(Type t)
    {
        if (!_pictureFields.TryGetValue(t, out FieldInfo[]? fields))
        {
            fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => f.FieldType == typeof(Sprite) || f.FieldType == typeof(PMaterial) ||
                            typeof(IEnumerable<Sprite>).IsAssignableFrom(f.FieldType) ||
                            typeof(IEnumerable<PMaterial>).IsAssignableFrom(f.FieldType))
                .ToArray();
            _pictureFields[t] = fields;
        }
        return fields;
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
        else if (sprite.ViewRoot is { } root)
        {
            _sprites[sprite] = RenderView(runtime, sprite, root, log);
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
        string full = Path.GetFullPath(Path.Combine(_contentRoot, file));
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            log.Warning($"Picture '{file}' was not found in the content folder; it is drawn as a plain colour.");
            return null;
        }
        Texture2D tex = Raylib.LoadTexture(full);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Warning($"Picture '{file}' could not be read as a PNG; it is drawn as a plain colour.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _files.Add(tex);
        return new Picture(tex, FlippedY: false);
    }

    /// <summary>The scene seen from the sprite's viewpoint: only the tree under its root and the ground.</summary>
    private Picture? RenderView(GameRuntime runtime, Sprite sprite, string rootName, ILog log)
    {
        if (runtime.Find(rootName) is not { } root)
        {
            log.Warning($"Picture '{sprite.Path}': no object named '{rootName}' to show; it is drawn as a plain colour.");
            return null;
        }
        var renderers = new List<MeshRenderer>();
        // The root itself may be switched off (levels wait inactive): draw what is switched on below it.
        CollectShown(root, renderers);
        var grounds = new List<MeshRenderer>();
        foreach (Scene scene in runtime.Scenes)
        {
            foreach (SceneObject o in scene.AllObjects)
            {
                if (o.Name.StartsWith("Ground", StringComparison.Ordinal) && o.ActiveInTree && !IsUnder(o, root))
                {
                    CollectShown(o, grounds);
                }
            }
        }
        foreach (MeshRenderer g in grounds.Distinct())
        {
            if (!renderers.Contains(g))
            {
                renderers.Add(g);
            }
        }
        Camera? main = runtime.Rendering.MainCamera;
        PColor background = main?.background ?? new PColor(0.55f, 0.78f, 0.95f);
        float fov = main?.fieldOfView ?? 50f;
        RenderTexture2D target = Raylib.LoadRenderTexture(System.Math.Max(1, sprite.Width), System.Math.Max(1, sprite.Height));
        _targets.Add(target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(background));
        ViewSetup.Begin(ViewSetup.LookAt(sprite.ViewFrom, sprite.ViewAt, fov), 0.1f, 500f);
        foreach (bool translucent in new[] { false, true })
        {
            foreach (MeshRenderer r in renderers)
            {
                drawer.DrawRenderer(r, translucent);
            }
        }
        ViewSetup.End();
        Raylib.EndTextureMode();
        return new Picture(target.Texture, FlippedY: true);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    private static void CollectShown(SceneObject obj, List<MeshRenderer> into)
    {
        foreach (Component c in obj.Components)
        {
            if (c is MeshRenderer { enabled: true } m)
            {
                into.Add(m);
            }
        }
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.Object.ActiveSelf)
            {
                CollectShown(child.Object, into);
            }
        }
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
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets.Add(target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        ViewSetup.Begin(ViewSetup.LookAt(eye, centre, IconFieldOfView), 0.01f, distance + radius * 4f);
        drawer.DrawModel(model, Matrix4x4.Identity, material.Color, translucent: false, material.Unlit);
        drawer.DrawModel(model, Matrix4x4.Identity, material.Color, translucent: true, material.Unlit);
        ViewSetup.End();
        Raylib.EndTextureMode();
        _icons[material] = new Picture(target.Texture, FlippedY: true);
    }

    /// <summary>A sphere around every part (each part's box, scaled and placed), for framing.</summary>
    private static (Vector3 Centre, float Radius) Bounds(PModel model)
    {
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

    public void Dispose()
    {
        foreach (RenderTexture2D t in _targets)
        {
            Raylib.UnloadRenderTexture(t);
        }
        foreach (Texture2D t in _files)
        {
            Raylib.UnloadTexture(t);
        }
        _targets.Clear();
        _files.Clear();
        _sprites.Clear();
        _icons.Clear();
    }
}
