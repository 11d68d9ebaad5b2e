using System.Numerics;
using Raylib_cs;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Services;
using PColor = Skyslice.Platform.Rendering.Color;
using PModel = Skyslice.Platform.Rendering.Model;

namespace Skyslice.Desktop.Rendering;

/// <summary>
/// Models drawn from files (glTF, GLB, OBJ): the meshes the content library read and checked, uploaded
/// once. Every mesh is drawn with the renderer's own lit (or unlit) material in its file material's colour
/// times the tint, so file models are lit and tinted like the primitive ones.
/// </summary>
internal sealed class FileModels(string? contentRoot, ILog? log = null) : IDisposable
{
    private readonly Dictionary<string, Loaded?> _loaded = new(StringComparer.Ordinal);

    private sealed record Loaded(IReadOnlyList<ModelMesh> Source, Uploaded Model, PColor[] Colors);

    // The meshes on the GPU, one or more for each of the file's (16-bit indices hold 65536 corners).
    private sealed record Uploaded(Mesh[] Meshes);

    /// <summary>
    /// Draws the meshes of <paramref name="model"/>'s file that are opaque (or see-through) after tinting;
    /// with <paramref name="batches"/> they join those batches instead.
    /// </summary>
    public void Draw(PModel model, in Matrix4x4 world, PColor tint, bool translucent, bool unlit, SceneMaterials materials, MeshBatches? batches = null)
    {
        if (model.File is not { } file || Load(model, file) is not { } loaded)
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

    // The meshes the content library read and checked whole; nothing here opens the model file. A library
    // read again (hot reload) brings new meshes, which replace the old.
    private Loaded? Load(PModel model, string file)
    {
        if (_loaded.TryGetValue(file, out Loaded? cached) && cached?.Source == model.Meshes)
        {
            return cached;
        }
        if (cached is not null)
        {
            Unload(cached);
        }
        Loaded? loaded = null;
        IReadOnlyList<ModelMesh> source = model.Meshes;
        string problem = "no content folder was given to the window";
        // A model made in code names its file alone: read here the same checked way.
        if (source.Count == 0 && (contentRoot is null || !ContentFile.TryReadModel(contentRoot, file, out source, out problem)))
        {
            log?.Warning($"Model '{file}' cannot be read ({problem.TrimEnd('.')}); it is not drawn.");
        }
        else
        {
            var meshes = new List<Mesh>();
            var colors = new List<PColor>();
            foreach (ModelMesh m in source)
            {
                foreach (Mesh part in Upload(m))
                {
                    meshes.Add(part);
                    colors.Add(m.Color);
                }
            }
            loaded = new Loaded(model.Meshes, new Uploaded(meshes.ToArray()), colors.ToArray());
        }
        _loaded[file] = loaded;
        return loaded;
    }

    // Raylib's indices are 16-bit: a larger mesh goes up in pieces of at most 65536 corners.
    private static IEnumerable<Mesh> Upload(ModelMesh m)
    {
        var builder = new IndexedMeshBuilder();
        var remap = new Dictionary<int, int>();
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            if (builder.Count + 3 > IndexedMeshBuilder.MaxCorners)
            {
                yield return builder.Upload();
                builder = new IndexedMeshBuilder();
                remap.Clear();
            }
            int a = Corner(m.Indices[t]), b = Corner(m.Indices[t + 1]), c = Corner(m.Indices[t + 2]);
            builder.Triangle(a, b, c);
        }
        if (builder.Count > 0)
        {
            yield return builder.Upload();
        }

        int Corner(int i)
        {
            if (!remap.TryGetValue(i, out int k))
            {
                k = builder.Add(m.Positions[i], m.Normals[i]);
                remap[i] = k;
            }
            return k;
        }
    }

    private static void Unload(Loaded l)
    {
        foreach (Mesh mesh in l.Model.Meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    public void Dispose()
    {
        foreach (Loaded? l in _loaded.Values)
        {
            if (l is not null)
            {
                Unload(l);
            }
        }
        _loaded.Clear();
    }
}
