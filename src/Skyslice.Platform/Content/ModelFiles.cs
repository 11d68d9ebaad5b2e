/*
 * Turns the bytes of a glTF, GLB or OBJ model into a list of meshes with positions, normals,
 * triangle indices and one colour each. A content path is resolved and read whole, then Read picks
 * a reader by file name, maps parse failures to one exception type and runs Verify over the
 * result; TryRead turns that exception into a false return with a sentence. Each reader object
 * serves a single Read call and keeps its parsing state in fields. Files that a model names go
 * through Beside, which works out their content path, and ReadBeside, which loads them. Both
 * readers share FaceNormals and Unit, so missing or unusable normals are filled in the same way.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Content;

/// <summary>
/// Reads model files (glTF, GLB, OBJ) whole into checked meshes: the window draws these and never hands a
/// model file to native code, so whatever passes here cannot crash it. Every accessor lies within its buffer
/// view and every view within its buffer, indices lie below the vertex count, numbers are finite, and
/// every file a model names (a glTF buffer or image, an OBJ material library or its pictures) is a relative
/// path inside content/, read through the content library's guards. glTF JSON is read with
/// System.Text.Json, which a trimmed, ahead-of-time compiled build keeps whole.
/// </summary>
internal static class ModelFiles
{
    /// <summary>
    /// Lower case with the dot. Read does not consult this list: it tests only for ".obj", ignoring
    /// case, and gives everything else to the glTF reader, so a new entry here does not by itself
    /// add a format.
    /// </summary>
    public static readonly string[] Extensions = [".gltf", ".glb", ".obj"];

    /// <summary>
    /// Applies to each file on its own, 67,108,864 bytes for the model and the same again for every
    /// buffer or material library it names; it is not a total.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    // Bounds on what one model may unfold to (a node graph can place one mesh many times).
    public const int MaxVertices = 2_000_000;
    /// <summary>
    /// Six million indices are two million triangles. Both readers keep their running count in a
    /// long, so adding to it cannot wrap before it is compared.
    /// </summary>
    public const int MaxIndices = 6_000_000;
    /// <summary>
    /// Used twice for glTF: as the nesting limit of the JSON parser and as the limit on how deep
    /// nodes may sit below a root, which also bounds the recursion of Visit.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>The meshes of the model file at the content path <paramref name="relative"/>, or false with a sentence saying why.</summary>
    public static bool TryRead(ContentPaths paths, string relative, out List<ModelMesh> meshes, out string problem)
    {
        meshes = [];
        problem = "";
        if (!paths.TryResolve(relative, out string normalised, out string full, out problem))
        {
            return false;
        }
        var errors = new ErrorSink();
        // A null result means the read failed and left its reason in the sink, which is why the
        // first error can be taken without looking at the count.
        if (ContentFiles.ReadBytes(full, MaxFileBytes, paths.Display(normalised), errors) is not { } bytes)
        {
            problem = errors.Errors[0].Message;
            return false;
        }
        return TryRead(bytes, normalised, paths, out meshes, out problem);
    }

    /// <summary>The meshes of a model file's bytes; the files it names are looked for beside <paramref name="relative"/>.</summary>
    public static bool TryRead(byte[] bytes, string relative, ContentPaths? paths, out List<ModelMesh> meshes, out string problem)
    {
        meshes = [];
        problem = "";
        try
        {
            meshes = Read(bytes, relative, paths);
        }
        catch (InvalidDataException ex)
        {
            // The message may carry text from a parser's exception, so line breaks are flattened
            // to keep the problem on one line.
            problem = ex.Message.ReplaceLineEndings(" ");
            return false;
        }
        return true;
    }

    /// <summary>The meshes, or an <see cref="InvalidDataException"/> saying what is wrong; no other exception leaves.</summary>
    internal static List<ModelMesh> Read(byte[] bytes, string relative, ContentPaths? paths)
    {
        List<ModelMesh> meshes;
        try
        {
            // The extension only separates OBJ from the rest. GLB and plain glTF share a reader,
            // which tells them apart by the first four bytes, so a binary file named .gltf still
            // loads.
            meshes = relative.EndsWith(".obj", StringComparison.OrdinalIgnoreCase)
                ? new ObjReader(bytes, relative, paths).Read()
                : new GltfReader(bytes, relative, paths).Read();
        }
        catch (JsonException ex)
        {
            throw Bad($"its JSON is malformed: {ex.Message}");
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            // These are the library exceptions that odd input can raise along the way, for example
            // a FormatException from bad base64. The readers' own InvalidDataException is none of
            // these types, so it passes through both handlers with its wording intact.
            throw Bad($"it cannot be read: {ex.Message}");
        }
        // Single empty meshes are let through, as a two-index strip makes one; only a model where
        // every mesh is empty is refused.
        if (meshes.Count == 0 || meshes.All(static m => m.Indices.Length == 0))
        {
            throw Bad("it holds no triangles");
        }
        foreach (ModelMesh m in meshes)
        {
            Verify(m);
        }
        return meshes;
    }

    /// <summary>The box around every vertex of <paramref name="meshes"/>.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<ModelMesh> meshes)
    {
        // The box starts inside out so that the first vertex sets both corners. With no vertices
        // it is returned that way, Min at float.MaxValue and Max at float.MinValue. Vertices that
        // no triangle uses still count.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ModelMesh m in meshes)
        {
            foreach (Vector3 p in m.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    // The last word before native code: whatever the readers made, it holds these.
    private static void Verify(ModelMesh m)
    {
        // The index count must divide by three because the indices are read as separate triangles,
        // and normals pair with positions by place in the array.
        if (m.Normals.Length != m.Positions.Length || m.Indices.Length % 3 != 0)
        {
            throw Bad("its meshes are inconsistent");
        }
        foreach (int i in m.Indices)
        {
            // The cast to uint covers both ends in one comparison: -1 becomes 4294967295, which is
            // above any array length.
            if ((uint)i >= (uint)m.Positions.Length)
            {
                throw Bad($"a triangle names vertex {i} of {m.Positions.Length}");
            }
        }
        // The readers check the numbers in the file, but placing can still overflow: a position of
        // 1e30 under a node scale of 1e30 exceeds the float range and becomes infinity, which is
        // caught here.
        for (int i = 0; i < m.Positions.Length; i++)
        {
            if (!Finite(m.Positions[i]) || !Finite(m.Normals[i]))
            {
                throw Bad("a vertex is not a finite number once placed by its node");
            }
        }
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static InvalidDataException Bad(string sentence) => new(sentence);

    /// <summary>
    /// A path a model names, relative to the model's folder (percent-escapes undone), as a content path; refused
    /// when rooted, when it has a scheme, or when it climbs out of content/.
    /// </summary>
    internal static string Beside(string modelRelative, string uri, ContentPaths? paths)
    {
        string path;
        try
        {
            // Escapes are undone before any check, so that "%2e%2e" is judged as ".." and "%5C" as
            // a backslash. Checking the raw text first would let those forms past the tests below.
            path = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            throw Bad($"the file name \"{ValueReader.Clip(uri)}\" is not a valid URI");
        }
        // Refusing every colon rules out schemes such as "file:" and drive letters alike, and
        // refusing backslashes leaves "/" as the only separator that the walk below has to
        // understand.
        if (path.Length == 0 || path[0] == '/' || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal) ||
            path.Any(char.IsControl))
        {
            throw Bad($"it names the file \"{ValueReader.Clip(uri)}\"; expected a relative \"/\"-separated path inside content/");
        }
        // Starts from the model's folder and walks the name segment by segment. For the model
        // "models/ship/hull.gltf" and the name "../tex/a%20b.png", the parts go from models, ship
        // to models, then to "models/tex/a b.png". A ".." with no folder left to drop is refused,
        // and empty or "." segments are skipped.
        var parts = new List<string>(modelRelative.Split('/')[..^1]);
        foreach (string segment in path.Split('/'))
        {
            if (segment == "..")
            {
                if (parts.Count == 0)
                {
                    throw Bad($"it names the file \"{ValueReader.Clip(uri)}\", which leaves content/");
                }
                parts.RemoveAt(parts.Count - 1);
            }
            else if (segment.Length > 0 && segment != ".")
            {
                parts.Add(segment);
            }
        }
        string relative = string.Join('/', parts);
        // Without a content library only the shape of the name is checked here, which lets bytes
        // be parsed on their own; ReadBeside then refuses as soon as a file would have to be
        // opened.
        if (paths is not null && !paths.TryResolve(relative, out _, out _, out string problem))
        {
            throw Bad($"it names the file \"{ValueReader.Clip(uri)}\": {problem}");
        }
        return relative;
    }

    /// <summary>Reads a file a model names, through the content guards.</summary>
    internal static byte[] ReadBeside(string modelRelative, string uri, ContentPaths? paths)
    {
        string relative = Beside(modelRelative, uri, paths);
        if (paths is null)
        {
            throw Bad($"it names the file \"{ValueReader.Clip(uri)}\", which cannot be read here");
        }
        // Beside has already refused a name that does not resolve, so this second call is made for
        // its two outputs and its result is not looked at.
        paths.TryResolve(relative, out string normalised, out string full, out _);
        var errors = new ErrorSink();
        return ContentFiles.ReadBytes(full, MaxFileBytes, paths.Display(normalised), errors)
            ?? throw Bad($"its file {normalised} cannot be read: {errors.Errors[0].Message}");
    }

    /// <summary>Smooth normals from the faces around each vertex, for meshes that bring none.</summary>
    internal static Vector3[] FaceNormals(Vector3[] positions, IReadOnlyList<int> indices)
    {
        // Indices must already lie below positions.Length, which both readers ensure while
        // decoding them. Sums start at zero, so a vertex that no face touches ends as UnitY
        // through Unit.
        var normals = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // The cross product is left at its own length, twice the triangle's area, so larger
            // faces pull the shared normal harder. One that overflowed is skipped, since adding it
            // would spoil the sums of all three vertices.
            Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Finite(n))
            {
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = Unit(normals[i]);
        }
        return normals;
    }

    /// <summary>
    /// Scales a vector to length one. Zero, tiny, infinite and not-a-number vectors give UnitY
    /// instead, so callers get a finite direction without testing first; a length that is not a
    /// number fails the first comparison.
    /// </summary>
    internal static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-20f && float.IsFinite(length) ? v / length : Vector3.UnitY;
    }

    /// <summary>
    /// Walks the node graph and decodes geometry on demand: Visit places meshes, Primitive decodes
    /// one piece, and Vectors and Indices reach bytes through Accessor, View and Buffer in turn.
    /// Each of those steps checks its own range against the one below it. Lookups go through _root,
    /// so they work only while the JSON document in Read is open.
    /// </summary>
    private sealed class GltfReader(byte[] bytes, string relative, ContentPaths? paths)
    {
        private const uint GlbMagic = 0x46546C67; // "glTF"
        private const uint JsonChunk = 0x4E4F534A; // "JSON"
        private const uint BinChunk = 0x004E4942; // "BIN\0"

        /// <summary>
        /// The binary chunk of a GLB file, or null when there is none. Only buffer 0 may use it,
        /// and only when that buffer names no uri.
        /// </summary>
        private ReadOnlyMemory<byte>? _bin;
        private JsonElement _root;
        /// <summary>
        /// Buffers already loaded, by index and cut to their declared length, so that many
        /// accessors over one buffer cost one file read or one base64 decoding.
        /// </summary>
        private readonly Dictionary<int, ReadOnlyMemory<byte>> _buffers = new();
        private readonly List<ModelMesh> _meshes = new();
        /// <summary>
        /// Running totals over the whole model, not one mesh: a mesh placed by ten nodes is decoded
        /// and counted ten times.
        /// </summary>
        private long _vertices;
        private long _indices;

        public List<ModelMesh> Read()
        {
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
            {
                json = SplitGlb();
            }
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            // The document is disposed when this method returns. That is sound because the meshes
            // hold arrays filled from the data, not JsonElement values.
            _root = doc.RootElement;
            if (_root.ValueKind != JsonValueKind.Object)
            {
                throw Bad("its JSON is not an object");
            }
            if (!_root.TryGetProperty("asset", out JsonElement asset) || asset.ValueKind != JsonValueKind.Object ||
                !asset.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.String ||
                !(version.GetString() ?? "").StartsWith("2.", StringComparison.Ordinal))
            {
                throw Bad("it is not a glTF 2.0 file (its \"asset\" gives no version 2.x)");
            }
            // Any required extension stops the load, since the file says it cannot be read
            // properly without it. An entry that is not a string is shown as raw JSON, so it is
            // refused too rather than dropped from the count.
            string[] required = Items("extensionsRequired").Select(static e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText()).ToArray();
            if (required.Length > 0)
            {
                throw Bad($"it requires the glTF extension{(required.Length == 1 ? "" : "s")} {string.Join(", ", required.Take(3).Select(static r => ValueReader.Clip(r)))}, which the game does not read");
            }
            // Pictures are not loaded, but a model naming one outside content/ is refused.
            // Embedded data URIs name no file, and images without a uri are passed over.
            foreach (JsonElement image in Items("images"))
            {
                if (image.ValueKind == JsonValueKind.Object && image.TryGetProperty("uri", out JsonElement uri))
                {
                    string u = Text(uri, "an image's uri");
                    if (!u.StartsWith("data:", StringComparison.Ordinal))
                    {
                        Beside(relative, u, paths);
                    }
                }
            }
            JsonElement nodes = List("nodes");
            int count = nodes.ValueKind == JsonValueKind.Array ? nodes.GetArrayLength() : 0;
            IEnumerable<int> roots;
            JsonElement scenes = List("scenes");
            if (scenes.ValueKind == JsonValueKind.Array && scenes.GetArrayLength() > 0)
            {
                // A file with scenes but no "scene" entry uses the first one. Nodes outside the
                // chosen scene are not visited, so their meshes do not appear.
                int scene = _root.TryGetProperty("scene", out JsonElement s) ? Index(s, scenes.GetArrayLength(), "the scene") : 0;
                roots = Ints(scenes[scene], "nodes", count, "a scene's node");
            }
            else
            {
                // Without scenes, the roots are the nodes that no other node lists as a child.
                // With node 0 listing child 1 and node 2 standing alone, the roots are 0 and 2. If
                // the nodes only form a ring there are no roots, and Read reports that the model
                // holds no triangles.
                var isChild = new bool[count];
                for (int i = 0; i < count; i++)
                {
                    foreach (int c in Ints(nodes[i], "children", count, "a node's child"))
                    {
                        isChild[c] = true;
                    }
                }
                roots = Enumerable.Range(0, count).Where(i => !isChild[i]).ToList();
            }
            // Holds the nodes between the root and the current one, not every node seen, so that
            // reuse can be told from a cycle.
            var onPath = new HashSet<int>();
            foreach (int r in roots)
            {
                Visit(nodes, r, Matrix4x4.Identity, 0, onPath);
            }
            return _meshes;
        }

        private ReadOnlyMemory<byte> SplitGlb()
        {
            // Twenty bytes are the 12-byte file header plus the 8-byte header of the first chunk,
            // so the fixed reads at 4, 8, 12 and 16 below stay inside the array.
            if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) != 2)
            {
                throw Bad("it is not a glTF 2.0 binary file");
            }
            uint total = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
            // A file longer than its header says is accepted, and the limits below are taken from
            // the header's total, not from the array's length.
            if (total > bytes.Length)
            {
                throw Bad($"its header gives {total} bytes, but the file holds {bytes.Length}");
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk || length > total - 20)
            {
                throw Bad("its first chunk is not the glTF JSON");
            }
            // Kept in a long so the sum cannot wrap. A JSON chunk of 100 bytes puts the next chunk
            // header at 120; with a total of 200, the binary chunk may then claim up to 200 - 120
            // - 8 = 72 bytes.
            long next = 20L + length;
            if (next + 8 <= total)
            {
                uint binLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)next));
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)next + 4));
                // Only the chunk directly after the JSON is considered. One of another type is
                // ignored and _bin stays null, which matters only if buffer 0 turns out to need
                // it.
                if (type == BinChunk)
                {
                    if (binLength > total - next - 8)
                    {
                        throw Bad("its binary chunk claims more bytes than the file holds");
                    }
                    _bin = bytes.AsMemory((int)next + 8, (int)binLength);
                }
            }
            return bytes.AsMemory(20, (int)length);
        }

        private void Visit(JsonElement nodes, int index, Matrix4x4 parent, int depth, HashSet<int> onPath)
        {
            // A root has depth 0, so a path of 65 nodes passes and the 66th is refused.
            if (depth > MaxDepth)
            {
                throw Bad($"its nodes nest more than {MaxDepth} deep");
            }
            // Add returns false when the node is already on the path above, which is a cycle that
            // would otherwise recurse until the depth limit.
            if (!onPath.Add(index))
            {
                throw Bad($"node {index} is its own ancestor");
            }
            JsonElement node = nodes[index];
            if (node.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"node {index} is not an object");
            }
            // Vectors are rows here, so the left factor acts first: the node's own placement, then
            // its parent's. Swapping the two would misplace every child of a turned or scaled
            // node.
            Matrix4x4 world = Local(node) * parent;
            if (node.TryGetProperty("mesh", out JsonElement m))
            {
                JsonElement meshes = List("meshes");
                // Must come before the list is indexed. A file without "meshes" yields an element
                // that is no array, for which the count is 0 and any index is refused.
                int mesh = Index(m, meshes.ValueKind == JsonValueKind.Array ? meshes.GetArrayLength() : 0, "a node's mesh");
                foreach (JsonElement primitive in Items(meshes[mesh], "primitives"))
                {
                    Primitive(primitive, world);
                }
            }
            foreach (int c in Ints(node, "children", nodes.GetArrayLength(), "a node's child"))
            {
                Visit(nodes, c, world, depth + 1, onPath);
            }
            // Taken off the path again so that a node reached through two parents is drawn in both
            // places instead of being refused as its own ancestor.
            onPath.Remove(index);
        }

        /// <summary>
        /// Decodes one primitive, places it in the model's space and adds it as a mesh of its own.
        /// It runs afresh for every node that uses the mesh, and the decoded position and normal
        /// arrays are new each time, so they can be transformed in place.
        /// </summary>
        private void Primitive(JsonElement primitive, Matrix4x4 world)
        {
            if (primitive.ValueKind != JsonValueKind.Object || !primitive.TryGetProperty("attributes", out JsonElement attributes) ||
                attributes.ValueKind != JsonValueKind.Object || !attributes.TryGetProperty("POSITION", out JsonElement position))
            {
                throw Bad("a mesh primitive has no POSITION attribute");
            }
            // Mode 4, a plain triangle list, is the default when none is given; 5 is a strip and 6
            // a fan, and both are unrolled into a list below.
            int mode = primitive.TryGetProperty("mode", out JsonElement me) ? Int(me, "a primitive's mode") : 4;
            if (mode is < 4 or > 6)
            {
                throw Bad($"a mesh primitive draws mode {mode}; only triangles (modes 4, 5 and 6) are drawn");
            }
            Vector3[] positions = Vectors(position, "POSITION");
            Vector3[]? normals = attributes.TryGetProperty("NORMAL", out JsonElement normal) ? Vectors(normal, "NORMAL") : null;
            if (normals is not null && normals.Length != positions.Length)
            {
                throw Bad($"a primitive has {positions.Length} positions but {normals.Length} normals");
            }
            // Without indices the vertices are taken in file order, 0, 1, 2 and so on, so the
            // three modes need no separate path.
            int[] order = primitive.TryGetProperty("indices", out JsonElement ie) ? Indices(ie, positions.Length) : Enumerable.Range(0, positions.Length).ToArray();
            int[] triangles = mode switch
            {
                5 => Strip(order),
                6 => Fan(order),
                _ => order.Length % 3 == 0 ? order : throw Bad($"a triangle list has {order.Length} indices, not a multiple of three"),
            };
            _vertices += positions.Length;
            _indices += triangles.Length;
            // Tested before the mesh is added, so the list handed back stays within both limits.
            if (_vertices > MaxVertices || _indices > MaxIndices)
            {
                throw Bad($"it unfolds to more than {MaxVertices} vertices or {MaxIndices} indices");
            }
            // Placed by its node; normals by the inverse transpose, and a mirroring node turns the winding over.
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < positions.Length; i++)
            {
                positions[i] = Vector3.Transform(positions[i], world);
            }
            if (normals is not null)
            {
                for (int i = 0; i < normals.Length; i++)
                {
                    // Unit undoes the change of length that a scaling node brings. Under a node
                    // scaled to zero on one axis the matrix has no inverse, and a normal that
                    // comes out unusable falls back to UnitY.
                    normals[i] = Unit(Vector3.TransformNormal(normals[i], normalMatrix));
                }
            }
            // A negative determinant marks a mirroring placement, such as a scale of (-1, 1, 1).
            // Swapping the last two corners turns triangle (0, 1, 2) into (0, 2, 1), so its front
            // stays its front.
            if (world.GetDeterminant() < 0)
            {
                triangles = (int[])triangles.Clone();
                for (int t = 0; t + 2 < triangles.Length; t += 3)
                {
                    (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
                }
            }
            // Has to follow both the placing and the corner swap, because the computed direction
            // depends on the final positions and on the order of the corners.
            normals ??= FaceNormals(positions, triangles);
            Rendering.Color color = Rendering.Color.White;
            if (primitive.TryGetProperty("material", out JsonElement mat))
            {
                JsonElement materials = List("materials");
                int k = Index(mat, materials.ValueKind == JsonValueKind.Array ? materials.GetArrayLength() : 0, "a primitive's material");
                color = BaseColor(materials[k]);
            }
            _meshes.Add(new ModelMesh { Positions = positions, Normals = normals, Indices = triangles, Color = color });
        }

        /// <summary>
        /// Each entry from the third on closes a triangle with the two before it, and every second
        /// one swaps those two to keep the winding equal. Entries 0, 1, 2, 3, 4 give (0, 1, 2), (2,
        /// 1, 3) and (2, 3, 4). Fewer than three entries give none.
        /// </summary>
        private static int[] Strip(int[] order)
        {
            var t = new List<int>();
            for (int i = 2; i < order.Length; i++)
            {
                t.AddRange(i % 2 == 0 ? [order[i - 2], order[i - 1], order[i]] : [order[i - 1], order[i - 2], order[i]]);
            }
            return t.ToArray();
        }

        /// <summary>
        /// Every triangle shares the first entry: 0, 1, 2, 3 gives (0, 1, 2) and (0, 2, 3). As with
        /// a strip, n entries make n - 2 triangles.
        /// </summary>
        private static int[] Fan(int[] order)
        {
            var t = new List<int>();
            for (int i = 2; i < order.Length; i++)
            {
                t.AddRange([order[0], order[i - 1], order[i]]);
            }
            return t.ToArray();
        }

        /// <summary>
        /// The plain colour factor is all that is taken from a material; textures are not looked
        /// at. A material without the factor is white, while one that is present but malformed is
        /// refused rather than replaced.
        /// </summary>
        private Rendering.Color BaseColor(JsonElement material)
        {
            if (material.ValueKind == JsonValueKind.Object && material.TryGetProperty("pbrMetallicRoughness", out JsonElement pbr) &&
                pbr.ValueKind == JsonValueKind.Object && pbr.TryGetProperty("baseColorFactor", out JsonElement f))
            {
                if (f.ValueKind != JsonValueKind.Array || f.GetArrayLength() != 4)
                {
                    throw Bad("a material's baseColorFactor is not four numbers");
                }
                float C(int i) => System.Math.Clamp(Float(f[i], "a material's baseColorFactor"), 0f, 1f);
                return new Rendering.Color(C(0), C(1), C(2), C(3));
            }
            return Rendering.Color.White;
        }

        private Vector3[] Vectors(JsonElement at, string what)
        {
            (ReadOnlyMemory<byte> data, int count, int stride) = Accessor(at, what, "VEC3", 5126, 12);
            var v = new Vector3[count];
            ReadOnlySpan<byte> span = data.Span;
            for (int i = 0; i < count; i++)
            {
                // The slice cannot run over, because Accessor has checked the last element, and
                // the step is the stride, which may exceed 12 when other attributes are
                // interleaved.
                ReadOnlySpan<byte> e = span.Slice(i * stride, 12);
                v[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(e), BinaryPrimitives.ReadSingleLittleEndian(e[4..]), BinaryPrimitives.ReadSingleLittleEndian(e[8..]));
                if (!Finite(v[i]))
                {
                    throw Bad($"its {what} {i} is not a finite number");
                }
            }
            return v;
        }

        /// <summary>
        /// Reads the component type ahead of Accessor because the element size it must pass depends
        /// on it. Accessor then looks the same entry up again and checks type, count and range.
        /// </summary>
        private int[] Indices(JsonElement at, int vertexCount)
        {
            int a = Index(at, Count("accessors"), "a primitive's indices");
            JsonElement accessor = List("accessors")[a];
            int componentType = accessor.ValueKind == JsonValueKind.Object && accessor.TryGetProperty("componentType", out JsonElement ct) ? Int(ct, "an accessor's componentType") : 0;
            int size = componentType switch
            {
                5121 => 1,
                5123 => 2,
                5125 => 4,
                _ => throw Bad($"accessor {a} holds indices of component type {componentType}; expected 5121, 5123 or 5125"),
            };
            (ReadOnlyMemory<byte> data, int count, int stride) = Accessor(at, "indices", "SCALAR", componentType, size);
            var result = new int[count];
            ReadOnlySpan<byte> span = data.Span;
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> e = span.Slice(i * stride, size);
                uint k = size switch { 1 => e[0], 2 => BinaryPrimitives.ReadUInt16LittleEndian(e), _ => BinaryPrimitives.ReadUInt32LittleEndian(e) };
                // Compared as unsigned before the cast: a 32-bit index can be as large as
                // 4294967295, and only one below the vertex count is sure to fit an int.
                if (k >= (uint)vertexCount)
                {
                    throw Bad($"index {i} of accessor {a} names vertex {k}, but the primitive has {vertexCount}");
                }
                result[i] = (int)k;
            }
            return result;
        }

        /// <summary>An accessor's bytes (from its first element), checked to lie within its view and buffer.</summary>
        private (ReadOnlyMemory<byte> Data, int Count, int Stride) Accessor(JsonElement at, string what, string type, int componentType, int elementSize)
        {
            int a = Index(at, Count("accessors"), $"the {what} accessor");
            JsonElement accessor = List("accessors")[a];
            if (accessor.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"accessor {a} is not an object");
            }
            if (accessor.TryGetProperty("sparse", out _))
            {
                throw Bad($"accessor {a} is sparse; sparse accessors are not read");
            }
            string t = accessor.TryGetProperty("type", out JsonElement te) ? Text(te, "an accessor's type") : "";
            int c = accessor.TryGetProperty("componentType", out JsonElement ce) ? Int(ce, "an accessor's componentType") : 0;
            if (t != type || c != componentType)
            {
                throw Bad($"accessor {a} ({what}) is {t} of component type {c}; expected {type} of component type {componentType}");
            }
            int count = accessor.TryGetProperty("count", out JsonElement ne) ? Int(ne, "an accessor's count") : 0;
            // A missing count reads as 0 and is refused here as well, so callers get at least one
            // element.
            if (count < 1)
            {
                throw Bad($"accessor {a} has a count of {count}; expected at least 1");
            }
            if (!accessor.TryGetProperty("bufferView", out JsonElement ve))
            {
                throw Bad($"accessor {a} has no bufferView");
            }
            int v = Index(ve, Count("bufferViews"), $"accessor {a}'s bufferView");
            long offset = accessor.TryGetProperty("byteOffset", out JsonElement oe) ? Int(oe, "an accessor's byteOffset") : 0;
            (ReadOnlyMemory<byte> view, int? viewStride) = View(v);
            // A view without a stride is tightly packed, so elements follow each other at their
            // own size.
            int stride = viewStride ?? elementSize;
            if (stride < elementSize)
            {
                throw Bad($"buffer view {v} has a stride of {stride} bytes, less than one element ({elementSize})");
            }
            // The last element needs only its own bytes, not a full stride: three 12-byte
            // positions 16 bytes apart need 16 * 2 + 12 = 44 bytes, not 48. The long product
            // cannot wrap. As the stride is at least one byte, passing this also keeps count
            // within the view's length, before callers allocate arrays of that size.
            if (offset < 0 || offset + (long)stride * (count - 1) + elementSize > view.Length)
            {
                throw Bad($"accessor {a} ({count} elements {stride} bytes apart from byte {offset}) runs past the end of buffer view {v} ({view.Length} bytes)");
            }
            return (view[(int)offset..], count, stride);
        }

        private (ReadOnlyMemory<byte> Bytes, int? Stride) View(int v)
        {
            JsonElement view = List("bufferViews")[v];
            if (view.ValueKind != JsonValueKind.Object || !view.TryGetProperty("buffer", out JsonElement be))
            {
                throw Bad($"buffer view {v} names no buffer");
            }
            int b = Index(be, Count("buffers"), $"buffer view {v}'s buffer");
            long offset = view.TryGetProperty("byteOffset", out JsonElement oe) ? Int(oe, "a buffer view's byteOffset") : 0;
            // A missing byteLength becomes -1, which the range test below refuses along with zero.
            long length = view.TryGetProperty("byteLength", out JsonElement le) ? Int(le, "a buffer view's byteLength") : -1;
            int? stride = view.TryGetProperty("byteStride", out JsonElement se) ? Int(se, "a buffer view's byteStride") : null;
            // A null stride matches neither comparison and passes, so leaving it out is not an
            // error.
            if (stride is < 4 or > 252)
            {
                throw Bad($"buffer view {v} has a stride of {stride}; expected 4 to 252 bytes");
            }
            ReadOnlyMemory<byte> buffer = Buffer(b);
            if (offset < 0 || length < 1 || offset + length > buffer.Length)
            {
                throw Bad($"buffer view {v} (bytes {offset} to {offset + length}) lies outside buffer {b} ({buffer.Length} bytes)");
            }
            return (buffer.Slice((int)offset, (int)length), stride);
        }

        private ReadOnlyMemory<byte> Buffer(int b)
        {
            if (_buffers.TryGetValue(b, out ReadOnlyMemory<byte> known))
            {
                return known;
            }
            JsonElement buffer = List("buffers")[b];
            if (buffer.ValueKind != JsonValueKind.Object)
            {
                throw Bad($"buffer {b} is not an object");
            }
            long length = buffer.TryGetProperty("byteLength", out JsonElement le) ? Int(le, "a buffer's byteLength") : -1;
            ReadOnlyMemory<byte> data;
            if (!buffer.TryGetProperty("uri", out JsonElement ue))
            {
                // Only the first buffer may stand for the binary chunk; any other buffer without a
                // uri is refused even when a chunk exists.
                data = b == 0 && _bin is { } bin ? bin : throw Bad($"buffer {b} has no uri and the file has no binary chunk");
            }
            else
            {
                string uri = Text(ue, "a buffer's uri");
                if (uri.StartsWith("data:", StringComparison.Ordinal))
                {
                    int comma = uri.IndexOf(";base64,", StringComparison.Ordinal);
                    if (comma < 0)
                    {
                        throw Bad($"buffer {b}'s data URI is not base64");
                    }
                    // Skips the eight characters of ";base64," itself. Text that is not base64
                    // raises a FormatException, which Read turns into a problem sentence.
                    data = Convert.FromBase64String(uri[(comma + 8)..]);
                }
                else
                {
                    data = ReadBeside(relative, uri, paths);
                }
            }
            // More bytes than declared are allowed, such as padding at the end of a chunk, and are
            // cut off below so that views are measured against the declared length. Fewer are
            // refused.
            if (length < 1 || length > data.Length)
            {
                throw Bad($"buffer {b} gives a byteLength of {length}, but holds {data.Length} bytes");
            }
            data = data[..(int)length];
            _buffers[b] = data;
            return data;
        }

        /// <summary>
        /// A missing list gives a default element whose kind is Undefined, which Count and Items
        /// treat as empty. Indexing it would throw, so callers check the index against the count
        /// first.
        /// </summary>
        private JsonElement List(string name) =>
            _root.TryGetProperty(name, out JsonElement a) ? a.ValueKind == JsonValueKind.Array ? a : throw Bad($"its \"{name}\" is not an array") : default;

        private int Count(string name) => List(name) is { ValueKind: JsonValueKind.Array } a ? a.GetArrayLength() : 0;

        private IEnumerable<JsonElement> Items(string name) => List(name) is { ValueKind: JsonValueKind.Array } a ? a.EnumerateArray() : [];

        /// <summary>
        /// An owner that is not an object counts as having no entries, so the search for roots
        /// passes over a malformed node; Visit refuses it by name if it is reached.
        /// </summary>
        private static IEnumerable<JsonElement> Items(JsonElement o, string name)
        {
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out JsonElement a))
            {
                return [];
            }
            return a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : throw Bad($"a \"{name}\" is not an array");
        }

        /// <summary>
        /// Built into a list at once, so a bad index is reported here, before any of the nodes it
        /// belongs with is visited.
        /// </summary>
        private static List<int> Ints(JsonElement o, string name, int count, string what) =>
            Items(o, name).Select(e => Index(e, count, what)).ToList();

        private static int Index(JsonElement e, int count, string what)
        {
            int i = Int(e, what);
            return (uint)i < (uint)count ? i : throw Bad($"{what} is {i}, but there are {count}");
        }

        /// <summary>
        /// The kind is tested first because TryGetInt32 throws on anything but a number. A value
        /// with a fraction, or outside the int range, is refused rather than rounded.
        /// </summary>
        private static int Int(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Bad($"{what} is not a whole number");

        private static float Float(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw Bad($"{what} is not a finite number");

        private static string Text(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : throw Bad($"{what} is not a string");

        // A node's own placement: its matrix (column-major), or translation, rotation and scale.
        private static Matrix4x4 Local(JsonElement node)
        {
            // Returns the default when the node lacks the property; one that is present must have
            // exactly n finite numbers.
            float[] Numbers(string name, int n, float[] otherwise)
            {
                if (!node.TryGetProperty(name, out JsonElement a))
                {
                    return otherwise;
                }
                if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n)
                {
                    throw Bad($"a node's \"{name}\" is not {n} numbers");
                }
                return a.EnumerateArray().Select(x => Float(x, $"a node's \"{name}\"")).ToArray();
            }
            // A matrix takes precedence: when it is there, translation, rotation and scale are not
            // read.
            if (node.TryGetProperty("matrix", out _))
            {
                float[] f = Numbers("matrix", 16, []);
                // Column-major in the file; System.Numerics multiplies row vectors, so the columns are its rows.
                return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
            }
            float[] t = Numbers("translation", 3, [0, 0, 0]);
            float[] r = Numbers("rotation", 4, [0, 0, 0, 1]);
            float[] s = Numbers("scale", 3, [1, 1, 1]);
            // A rotation of all zeros has no direction, and normalising it divides by zero. One
            // component that is not finite makes the sum below not finite, so a single test covers
            // all four, and the node is then left unturned.
            var q = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
            if (!float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                q = Quaternion.Identity;
            }
            // With row vectors this scales first, then rotates, then translates. In another order
            // the scale would stretch the translation, or the rotation would swing the node about
            // its parent's origin.
            return Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
        }
    }

    /// <summary>
    /// Reads the file line by line, collecting numbers in _v and _vn and triangles in one group per
    /// material name. Faces hold references until the end, when Read turns each group into a mesh
    /// and looks up its colour, so a material library may be named after the faces that use it.
    /// </summary>
    private sealed class ObjReader(byte[] bytes, string relative, ContentPaths? paths)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _vn = new();
        /// <summary>
        /// Only a count: texture coordinates are not kept, but faces may refer to them and those
        /// references are checked.
        /// </summary>
        private int _vt;
        private readonly Dictionary<string, Rendering.Color> _colors = new(StringComparer.Ordinal);
        // One mesh per material, in the order first used.
        private readonly List<(string Material, Dictionary<(int, int), int> Corners, List<int> Positions, List<int> Normals, List<int> Indices)> _groups = new();
        /// <summary>
        /// The group that faces are added to, or -1 until the first "usemtl" or face.
        /// </summary>
        private int _group = -1;
        private long _indices;

        public List<ModelMesh> Read()
        {
            string text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes);
            int line = 0;
            foreach (string raw in text.Split('\n'))
            {
                line++;
                // Treating the carriage return as a separator makes files with Windows line ends
                // read like the others, although the text is split at the line feed alone.
                string[] parts = raw.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0 || parts[0].StartsWith('#'))
                {
                    continue;
                }
                try
                {
                    Line(parts);
                }
                catch (InvalidDataException ex)
                {
                    throw Bad($"line {line} {(ex.Message.StartsWith("it ", StringComparison.Ordinal) ? ex.Message[3..] : ex.Message)}");
                }
            }
            var meshes = new List<ModelMesh>();
            foreach ((string material, _, List<int> positions, List<int> normals, List<int> indices) in _groups)
            {
                // A material that is chosen but never given a face leaves an empty group, which
                // makes no mesh.
                if (indices.Count == 0)
                {
                    continue;
                }
                Vector3[] p = positions.Select(i => _v[i]).ToArray();
                Vector3[] n;
                // Normals holds one entry per mesh vertex, -1 where the face corner named none.
                // Face normals are worked out only if at least one is missing, and then used just
                // for those vertices.
                if (normals.All(static i => i >= 0))
                {
                    n = normals.Select(i => Unit(_vn[i])).ToArray();
                }
                else
                {
                    // Corners without a normal take the faces' around them.
                    Vector3[] faces = FaceNormals(p, indices);
                    n = normals.Select((k, i) => k >= 0 ? Unit(_vn[k]) : faces[i]).ToArray();
                }
                // A material that no library defines is drawn white, as is the unnamed group.
                meshes.Add(new ModelMesh { Positions = p, Normals = n, Indices = indices.ToArray(), Color = _colors.GetValueOrDefault(material, Rendering.Color.White) });
            }
            return meshes;
        }

        private void Line(string[] parts)
        {
            // Keywords without a case here are ignored, not refused, so object names, smoothing
            // groups and the like do no harm.
            switch (parts[0])
            {
                case "v":
                    _v.Add(Vector(parts, "a vertex \"v x y z\""));
                    if (_v.Count > MaxVertices)
                    {
                        throw Bad($"it holds more than {MaxVertices} vertices");
                    }
                    break;
                case "vn":
                    _vn.Add(Vector(parts, "a normal \"vn x y z\""));
                    if (_vn.Count > MaxVertices)
                    {
                        throw Bad($"it holds more than {MaxVertices} normals");
                    }
                    break;
                case "vt":
                    _vt++;
                    break;
                case "f":
                    Face(parts);
                    break;
                case "usemtl":
                    // Joined again because names may hold spaces. Library does the same for
                    // "newmtl", so runs of blanks shrink alike on both sides and the names still
                    // match.
                    Use(parts.Length > 1 ? string.Join(' ', parts[1..]) : "");
                    break;
                case "mtllib":
                    foreach (string file in parts[1..])
                    {
                        Library(file);
                    }
                    break;
            }
        }

        private static Vector3 Vector(string[] parts, string what)
        {
            // Extra values after the third are ignored. The messages in this reader start with a
            // verb because Read puts the line number before them.
            if (parts.Length < 4 || !Number(parts[1], out float x) || !Number(parts[2], out float y) || !Number(parts[3], out float z))
            {
                throw Bad($"is not {what} of finite numbers");
            }
            return new Vector3(x, y, z);
        }

        private static bool Number(string s, out float f) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

        /// <summary>
        /// Makes the named material current. Coming back to an earlier name continues its group, so
        /// a file that switches between two materials many times still gives two meshes.
        /// </summary>
        private void Use(string material)
        {
            _group = _groups.FindIndex(g => g.Material == material);
            if (_group < 0)
            {
                _groups.Add((material, new(), new(), new(), new()));
                _group = _groups.Count - 1;
            }
        }

        /// <summary>
        /// Turns the corners of one face into mesh vertices and splits the face into triangles.
        /// Corners with the same position and normal share a vertex; those that differ only in
        /// texture coordinate share one too, since that is not part of the key.
        /// </summary>
        private void Face(string[] parts)
        {
            if (parts.Length < 4)
            {
                throw Bad("is a face \"f\" of fewer than three corners");
            }
            if (_group < 0)
            {
                Use("");
            }
            var g = _groups[_group];
            var corners = new int[parts.Length - 1];
            for (int i = 1; i < parts.Length; i++)
            {
                string[] refs = parts[i].Split('/');
                if (refs.Length > 3)
                {
                    throw Bad($"holds the face corner \"{ValueReader.Clip(parts[i])}\"; expected v, v/vt, v//vn or v/vt/vn");
                }
                int v = Reference(refs[0], _v.Count, "vertex");
                if (refs.Length > 1 && refs[1].Length > 0)
                {
                    // The result is dropped on purpose; the call is there to refuse a reference to
                    // a coordinate that does not exist.
                    Reference(refs[1], _vt, "texture coordinate");
                }
                // In "v//vn" the middle part is empty and skipped, while "v" and "v/vt" have no
                // third part and give -1, meaning no normal.
                int vn = refs.Length > 2 && refs[2].Length > 0 ? Reference(refs[2], _vn.Count, "normal") : -1;
                if (!g.Corners.TryGetValue((v, vn), out int corner))
                {
                    corner = g.Positions.Count;
                    g.Corners[(v, vn)] = corner;
                    g.Positions.Add(v);
                    g.Normals.Add(vn);
                    if (g.Positions.Count > MaxVertices)
                    {
                        throw Bad($"it unfolds to more than {MaxVertices} vertices");
                    }
                }
                corners[i - 1] = corner;
            }
            // A face of n corners becomes n - 2 triangles around its first corner: corners 0, 1,
            // 2, 3 give (0, 1, 2) and (0, 2, 3).
            for (int i = 2; i < corners.Length; i++)
            {
                g.Indices.AddRange([corners[0], corners[i - 1], corners[i]]);
            }
            _indices += 3L * (corners.Length - 2);
            if (_indices > MaxIndices)
            {
                throw Bad($"it holds more than {MaxIndices} triangle corners");
            }
        }

        // OBJ counts from 1; a negative reference counts back from the latest.
        private static int Reference(string text, int count, string what)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) || k == 0)
            {
                throw Bad($"names {what} \"{ValueReader.Clip(text)}\" in a face; expected a whole number other than 0");
            }
            // With ten vertices read so far, 3 gives index 2 and -1 gives 10 - 1 = 9, the latest.
            // Whatever falls outside, such as 11 or -11, fails the unsigned test. The count is
            // taken at the time of the face, so a vertex must stand above the face that uses it.
            int i = k > 0 ? k - 1 : count + k;
            return (uint)i < (uint)count ? i : throw Bad($"names {what} {k} in a face, but only {count} come before it");
        }

        /// <summary>
        /// Fills _colors from one material library. It uses only colour, opacity and picture names;
        /// anything before the first "newmtl" has no material to belong to, and its colour and
        /// opacity are ignored.
        /// </summary>
        private void Library(string file)
        {
            byte[] mtl = ReadBeside(relative, file, paths);
            // Picture names in the library are relative to the library's own folder, which may
            // differ from the model's, so its content path is needed below.
            string mtlRelative = Beside(relative, file, paths);
            string? current = null;
            foreach (string raw in new System.Text.UTF8Encoding(false, false).GetString(mtl).Split('\n'))
            {
                string[] parts = raw.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0)
                {
                    continue;
                }
                if (parts[0] == "newmtl")
                {
                    current = string.Join(' ', parts[1..]);
                    // A name that was defined before keeps its colour and opacity until a later
                    // "Kd" or "d" replaces them.
                    _colors.TryAdd(current, Rendering.Color.White);
                }
                else if (current is not null && parts[0] == "Kd")
                {
                    Vector3 kd = Vector(parts, $"a material library whose colour \"Kd r g b\" in {mtlRelative} is");
                    // Carries over the present opacity, so "d" and "Kd" may come in either order;
                    // the "d" case likewise changes only the alpha.
                    _colors[current] = new Rendering.Color(System.Math.Clamp(kd.X, 0, 1), System.Math.Clamp(kd.Y, 0, 1), System.Math.Clamp(kd.Z, 0, 1), _colors[current].a);
                }
                else if (current is not null && parts[0] == "d")
                {
                    if (parts.Length < 2 || !Number(parts[1], out float d))
                    {
                        throw Bad($"names {mtlRelative}, which holds an opacity \"d\" that is not a finite number");
                    }
                    _colors[current] = _colors[current] with { a = System.Math.Clamp(d, 0, 1) };
                }
                else if (parts[0].StartsWith("map_", StringComparison.Ordinal) && parts.Length > 1)
                {
                    // Pictures are not drawn on file models, but the name must still stay inside content/.
                    Beside(mtlRelative, parts[^1], paths);
                }
            }
        }
    }
}
