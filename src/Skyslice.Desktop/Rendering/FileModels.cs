using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Services;
using PColor = Skyslice.Platform.Rendering.Color;
using PModel = Skyslice.Platform.Rendering.Model;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Models drawn from files (glTF, GLB, OBJ) through Raylib's loader, each file loaded once. Every mesh is drawn
/// with the renderer's own lit (or unlit) material in its file material's colour times the tint, so file
/// models are lit and tinted like the primitive ones.
/// </summary>
internal sealed unsafe class FileModels(string? contentRoot, ILog? log = null) : IDisposable
{
    private readonly string? _root = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    private readonly Dictionary<string, Loaded?> _loaded = new(StringComparer.Ordinal);

    private sealed record Loaded(Raylib_cs.Model Model, PColor[] Colors);

    /// <summary>
    /// Draws the meshes of <paramref name="model"/>'s file that are opaque (or see-through) after tinting;
    /// with <paramref name="batches"/> they join those batches instead.
    /// </summary>
    public void Draw(PModel model, in Matrix4x4 world, PColor tint, bool translucent, bool unlit, SceneMaterials materials, MeshBatches? batches = null)
    {
        if (model.File is not { } file || Load(file) is not { } loaded)
        {
            return;
        }
        Matrix4x4 m = RaylibConvert.ToRaylib(world);
        for (int i = 0; i < loaded.Colors.Length; i++)
        {
            PColor c = loaded.Colors[i] * tint;
            if (c.a <= 0.002f || (c.a < 0.998f) != translucent)
            {
                continue;
            }
            if (batches is not null)
            {
                batches.Add(loaded.Model.Meshes[i], world, RaylibConvert.ToRaylib(c), !unlit && materials.IsLitShaderValid);
                continue;
            }
            Raylib.DrawMesh(loaded.Model.Meshes[i], unlit ? materials.Unlit(c) : materials.Lit(c), m);
        }
    }

    private Loaded? Load(string file)
    {
        if (_loaded.TryGetValue(file, out Loaded? cached))
        {
            return cached;
        }
        Loaded? loaded = null;
        string? full = _root is null ? null : Path.GetFullPath(Path.Combine(_root, file));
        if (full is null || !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            log?.Warning($"Model '{file}' was not found in the content folder; it is not drawn.");
        }
        else
        {
            Raylib_cs.Model model = Raylib.LoadModel(full);
            if (model.MeshCount < 1)
            {
                Raylib.UnloadModel(model);
                log?.Warning($"Model '{file}' could not be loaded; it is not drawn.");
            }
            else
            {
                var colors = new PColor[model.MeshCount];
                for (int i = 0; i < colors.Length; i++)
                {
                    Raylib_cs.Color c = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo].Color;
                    colors[i] = new PColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                }
                loaded = new Loaded(model, colors);
            }
        }
        _loaded[file] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (Loaded? l in _loaded.Values)
        {
            if (l is not null)
            {
                Raylib.UnloadModel(l.Model);
            }
        }
        _loaded.Clear();
    }
}
