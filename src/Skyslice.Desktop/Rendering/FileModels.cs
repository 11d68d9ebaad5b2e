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
/// times the tint, so file models are lit and tinted like the primitive ones. Batched, a model small on screen
/// is drawn with a coarser copy of its meshes (<see cref="MeshClustering"/>), made when it is first drawn.
/// </summary>
internal sealed class FileModels(string? contentRoot, ILog? log = null) : IDisposable
{
    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);

    // Coarser copies merge corners within cubes of these fractions of the model's widest side, finest first.
    private static readonly float[] CoarseCells = [1f / 24f, 1f / 12f, 1f / 8f];

    // A coarse copy is drawn while its cube is at most this many pixels on screen: its corners move less than
    // a cube's width, mostly along the surface, and only details under two pixels (a stem's width) merge.
    private const float CellPixels = 2f;

    private sealed record Loaded(IReadOnlyList<ModelMesh> Source, Uploaded[] Levels)
    {
        public Uploaded Model => Levels[0];
    }

    // The meshes on the GPU, one or more for each of the file's (16-bit indices hold 65536 corners), with
    // their colours; Cell is the side of the merging cube (0 for the file's own meshes).
    private sealed record Uploaded(Mesh[] Meshes, PColor[] Colors, float Cell);

    /// <summary>
    /// Draws the meshes of <paramref name="model"/>'s file that are opaque (or see-through) after tinting;
    /// with <paramref name="batches"/> they join those batches instead.
    /// </summary>
    public void Draw(PModel model, in Matrix4x4 world, PColor tint, bool translucent, bool unlit, SceneMaterials materials, MeshBatches? batches = null, ViewFrustum? frustum = null)
    {
        if (model.File is not { } file || Load(model, file) is not { } loaded)
        {
            return;
        }
        Uploaded level = batches is not null && frustum is not null ? Detail(loaded, world, frustum) : loaded.Model;
        Matrix4x4 m = RaylibConvert.ToRaylib(world);
        for (int i = 0; i < level.Colors.Length; i++)
        {
            PColor c = level.Colors[i] * tint;
            if (c.a <= 0.002f || (c.a < 0.998f) != translucent)
            {
                continue;
            }
            if (batches is not null)
            {
                batches.Add(level.Meshes[i], world, RaylibConvert.ToRaylib(c), !unlit && materials.IsLitShaderValid);
                continue;
            }
            Raylib.DrawMesh(level.Meshes[i], unlit ? materials.Unlit(c) : materials.Lit(c), m);
        }
    }

    // The coarsest copy whose merging cube covers at most CellPixels on screen.
    private static Uploaded Detail(Loaded loaded, in Matrix4x4 world, ViewFrustum frustum)
    {
        if (loaded.Levels.Length == 1)
        {
            return loaded.Model;
        }
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        float pixels = scale * frustum.PixelsPerUnit(world.Translation);
        for (int i = loaded.Levels.Length - 1; i > 0; i--)
        {
            if (loaded.Levels[i].Cell * pixels <= CellPixels)
            {
                return loaded.Levels[i];
            }
        }
        return loaded.Model;
    }

    // The meshes the content library read and checked whole; nothing here opens the model file. A library
    // read again (hot reload) brings new meshes, which replace the old.
    private Loaded? Load(PModel model, string file)
    {
        // A file that could not be read is remembered too (with nothing to draw), so it is read and warned
        // about once, not every frame it is in view.
        if (_loaded.TryGetValue(file, out Loaded? cached) && cached.Source == model.Meshes)
        {
            return cached.Levels.Length == 0 ? null : cached;
        }
        if (cached is not null)
        {
            Unload(cached);
        }
        var loaded = new Loaded(model.Meshes, []);
        IReadOnlyList<ModelMesh> source = model.Meshes;
        string problem = "no content folder was given to the window";
        // A model made in code names its file alone: read here the same checked way.
        if (source.Count == 0 && (contentRoot is null || !ContentFile.TryReadModel(contentRoot, file, out source, out problem)))
        {
            log?.Warning($"Model '{file}' cannot be read ({problem.TrimEnd('.')}); it is not drawn.");
        }
        else
        {
            var levels = new List<Uploaded> { UploadAll(source, 0f) };
            float widest = Widest(source);
            foreach (float fraction in CoarseCells)
            {
                float cell = widest * fraction;
                var coarse = new List<ModelMesh>(source.Count);
                bool fewer = false;
                foreach (ModelMesh m in source)
                {
                    ModelMesh? c = MeshClustering.Cluster(m, cell);
                    fewer |= c is not null;
                    coarse.Add(c ?? m);
                }
                if (fewer)
                {
                    levels.Add(UploadAll(coarse, cell));
                }
            }
            loaded = new Loaded(model.Meshes, levels.ToArray());
        }
        _loaded[file] = loaded;
        return loaded.Levels.Length == 0 ? null : loaded;
    }

    private static Uploaded UploadAll(IReadOnlyList<ModelMesh> source, float cell)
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
        return new Uploaded(meshes.ToArray(), colors.ToArray(), cell);
    }

    private static float Widest(IReadOnlyList<ModelMesh> source)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ModelMesh m in source)
        {
            foreach (Vector3 p in m.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Vector3 size = max - min;
        return size.X >= 0f ? MathF.Max(size.X, MathF.Max(size.Y, size.Z)) : 0f;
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
        foreach (Uploaded level in l.Levels)
        {
            foreach (Mesh mesh in level.Meshes)
            {
                Raylib.UnloadMesh(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (Loaded l in _loaded.Values)
        {
            Unload(l);
        }
        _loaded.Clear();
    }
}
