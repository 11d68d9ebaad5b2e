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
/// running scene. Level pictures show the scene as it was at start-up, before play changed it: at the
/// first frame a scan of the components' fields finds every picture they refer to and notes what each
/// level picture would draw (models, poses, tints), which costs little. The pictures themselves are made
/// one a frame after that, or at once when an image that shows one is about to be drawn, so neither the
/// first frame waits for them nor is a picture ever shown before it is made.
/// </summary>
internal sealed unsafe class PictureCache(string? contentRoot, SceneDrawer drawer) : IDisposable
{
    private const int IconSize = 256;
    private const float IconFieldOfView = 30f;

    private readonly string? _contentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    private readonly Dictionary<Sprite, Picture?> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMaterial, Picture?> _icons = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture2D> _targets = new();
    private readonly List<Texture2D> _files = new();
    private readonly Dictionary<Type, FieldInfo[]> _pictureFields = new();
    private readonly Dictionary<Sprite, ViewPlan?> _plans = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> _waiting = new();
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

    /// <summary>
    /// Once, at the first frame: finds every picture a component refers to and notes what its level pictures
    /// show now; returns false when that was done before.
    /// </summary>
    public bool Scan(GameRuntime runtime)
    {
        if (_scanned)
        {
            return false;
        }
        _scanned = true;
        foreach (Component c in runtime.AllComponents)
        {
            foreach (FieldInfo f in PictureFields(c.GetType()))
            {
                switch (f.GetValue(c))
                {
                    case Sprite s: Found(runtime, s); break;
                    case PMaterial m: Found(runtime, m); break;
                    case System.Collections.IEnumerable list:
                        foreach (object? item in list)
                        {
                            if (item is Sprite ls)
                            {
                                Found(runtime, ls);
                            }
                            else if (item is PMaterial lm)
                            {
                                Found(runtime, lm);
                            }
                        }
                        break;
                }
            }
        }
        return true;
    }

    /// <summary>Makes one of the pictures the scan found and no image has asked for yet; call outside any drawing pass.</summary>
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
    }

    private void Found(GameRuntime runtime, PMaterial m)
    {
        if (m.Sprite is { } s)
        {
            Found(runtime, s);
        }
        else if (m.IconModel is not null)
        {
            _waiting.Enqueue(m);
        }
    }

    private void Found(GameRuntime runtime, Sprite sprite)
    {
        if (_sprites.ContainsKey(sprite) || _plans.ContainsKey(sprite))
        {
            return;
        }
        if (sprite.File is null && sprite.ViewRoot is { } root)
        {
            _plans[sprite] = Plan(runtime, sprite, root);
        }
        _waiting.Enqueue(sprite);
    }

    private FieldInfo[] PictureFields([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] Type t)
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
            // A view the scan did not see is drawn as the scene stands now.
            if (!_plans.Remove(sprite, out ViewPlan? plan))
            {
                plan = Plan(runtime, sprite, root);
            }
            _sprites[sprite] = RenderView(sprite, plan, log);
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
        Raylib_cs.Image image = Raylib.LoadImage(full);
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
        _files.Add(tex);
        return new Picture(tex, FlippedY: false);
    }

    /// <summary>What the sprite's view shows: only the tree under its root and the ground, as they stand now.</summary>
    private static ViewPlan? Plan(GameRuntime runtime, Sprite sprite, string rootName)
    {
        if (runtime.Find(rootName) is not { } root)
        {
            return null;
        }
        var renderers = new List<MeshRenderer>();
        // The root itself may be switched off (levels wait inactive): draw what is switched on below it.
        CollectShown(root, renderers);
        foreach (Scene scene in runtime.Scenes)
        {
            foreach (SceneObject o in scene.AllObjects)
            {
                if (o.Name.StartsWith("Ground", StringComparison.Ordinal) && o.ActiveInTree && !IsUnder(o, root))
                {
                    CollectShown(o, renderers);
                }
            }
        }
        var draws = new List<ViewDraw>(renderers.Count);
        var seen = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (MeshRenderer r in renderers)
        {
            if (seen.Add(r) && r.model is { } model)
            {
                draws.Add(new ViewDraw(model, r.Transform.LocalToWorld, r.EffectiveTint, r.material?.Unlit ?? false));
            }
        }
        Camera? main = runtime.Rendering.MainCamera;
        return new ViewPlan(draws, main?.background ?? new PColor(0.55f, 0.78f, 0.95f), main?.fieldOfView ?? 50f);
    }

    private Picture? RenderView(Sprite sprite, ViewPlan? plan, ILog log)
    {
        if (plan is null)
        {
            log.Warning($"Picture '{sprite.Path}': no object named '{sprite.ViewRoot}' to show; it is drawn as a plain colour.");
            return null;
        }
        RenderTexture2D target = Raylib.LoadRenderTexture(System.Math.Max(1, sprite.Width), System.Math.Max(1, sprite.Height));
        _targets.Add(target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(plan.Background));
        ViewSetup.Begin(ViewSetup.LookAt(sprite.ViewFrom, sprite.ViewAt, plan.FieldOfView), 0.1f, 500f);
        foreach (bool translucent in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (ViewDraw d in plan.Draws)
            {
                drawer.DrawModel(d.Model, d.World, d.Tint, translucent, d.Unlit);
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
        _plans.Clear();
        _waiting.Clear();
    }

    /// <summary>One model of a level picture, placed and tinted as it stood when the picture was planned.</summary>
    private readonly record struct ViewDraw(PModel Model, Matrix4x4 World, PColor Tint, bool Unlit);

    private sealed record ViewPlan(List<ViewDraw> Draws, PColor Background, float FieldOfView);
}
