/*
 * Computes a model's axis-aligned bounds without decoding its mesh data. TryReadBounds starts from
 * an inverted box and passes it by reference to ReadObj or ReadGltf, which grow it point by point;
 * a box that is still inverted afterwards means nothing was found. The readers signal bad input by
 * throwing, and TryReadBounds turns that into its problem text. For glTF, the node tree is walked
 * from its roots while placements are multiplied along the way, and the corners of each accessor's
 * box are transformed into model space.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Skyslice.Platform.Content;

/// <summary>
/// What the headless side needs of a model file (glTF, GLB or OBJ): its bounds in the model's own units. The
/// window loads the file itself to draw it. A glTF file's bounds come from its JSON alone: every POSITION
/// accessor carries its min and max, placed by the nodes that use it (read with System.Text.Json, which a
/// trimmed, ahead-of-time compiled build keeps whole; a general glTF library is not trim-safe).
/// </summary>
internal static class ModelFiles
{
    /// <summary>
    /// TryReadBounds looks only for .obj and hands every other name to the glTF reader, so an
    /// extension added here needs a branch there as well.
    /// </summary>
    public static readonly string[] Extensions = [".gltf", ".glb", ".obj"];

    /// <summary>The box around every vertex (placed by its node), or false with a sentence saying why.</summary>
    public static bool TryReadBounds(string fullPath, out Vector3 min, out Vector3 max, out string problem)
    {
        // Inverted on purpose: the first point is below this min and above this max, so it
        // replaces both. When the method returns false, the two may still hold these values or a
        // partly grown box and must not be used.
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        problem = "";
        try
        {
            if (fullPath.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
            {
                ReadObj(fullPath, ref min, ref max);
            }
            else
            {
                ReadGltf(fullPath, ref min, ref max);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Exceptions other than running out of memory, from a missing file to malformed JSON,
            // end up as this one-line text.
            problem = ex.Message.ReplaceLineEndings(" ");
            return false;
        }
        // Testing X is enough, because each point updates all three axes together.
        if (min.X > max.X)
        {
            problem = "it holds no vertices";
            return false;
        }
        return true;
    }

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    private static void ReadGltf(string fullPath, ref Vector3 min, ref Vector3 max)
    {
        byte[] bytes = File.ReadAllBytes(fullPath);
        ReadOnlyMemory<byte> json = bytes;
        // The content decides, not the extension: a file that starts with the magic is read as
        // GLB, and anything else is parsed as JSON text from its first byte.
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
        {
            // A GLB file opens with a 12-byte header, with the version at offset 4, followed by
            // the first chunk's length at 12, its type at 16 and its data from 20. The size test
            // comes first so that the reads at these offsets stay inside the array.
            if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) != 2)
            {
                throw new InvalidDataException("it is not a glTF 2.0 binary file");
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            // The length comes from the file, so it is checked against the bytes left after offset
            // 20; the cast to int and the slice below depend on that.
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk || length > bytes.Length - 20)
            {
                throw new InvalidDataException("its first chunk is not the glTF JSON");
            }
            json = bytes.AsMemory(20, (int)length);
        }
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        JsonElement root = doc.RootElement;
        JsonElement nodes = Array(root, "nodes");
        JsonElement meshes = Array(root, "meshes");
        JsonElement accessors = Array(root, "accessors");
        int count = nodes.ValueKind == JsonValueKind.Array ? nodes.GetArrayLength() : 0;
        // Nodes that no other node lists as a child are the roots of the walk. The file's scene
        // lists are not consulted, so every root counts, whichever scene it belongs to.
        var isChild = new bool[count];
        for (int i = 0; i < count; i++)
        {
            foreach (JsonElement c in Array(nodes[i], "children").EnumerateArrayOrEmpty())
            {
                int k = c.GetInt32();
                // One unsigned comparison rejects both ends: -1 becomes 4294967295, which is not
                // below count. Such an index is ignored, not reported.
                if ((uint)k < (uint)count)
                {
                    isChild[k] = true;
                }
            }
        }
        // A local function cannot capture ref parameters, so Visit grows this copy, which is
        // written back after the walk. If Visit throws, the caller's box is unchanged.
        var box = (Min: min, Max: max);
        for (int i = 0; i < count; i++)
        {
            if (!isChild[i])
            {
                Visit(i, Matrix4x4.Identity, 0);
            }
        }
        (min, max) = box;

        void Visit(int index, Matrix4x4 parent, int depth)
        {
            // Roots have depth 0. The limit also ends the recursion when a node reached from a
            // root lists one of its own ancestors as a child.
            if (depth > 64)
            {
                throw new InvalidDataException("its nodes nest more than 64 deep");
            }
            JsonElement node = nodes[index];
            // With row vectors the left factor applies first, so the node's own placement comes
            // before its parent's. A node moved by (1,0,0) under a parent scaled by 2 puts its
            // origin at (2,0,0); the other order would give (1,0,0).
            Matrix4x4 world = Local(node) * parent;
            // A mesh shared by several nodes is measured once per node, each time with that node's
            // placement.
            if (node.TryGetProperty("mesh", out JsonElement m) && m.TryGetInt32(out int mesh) && (uint)mesh < (uint)meshes.GetArrayLength())
            {
                foreach (JsonElement primitive in Array(meshes[mesh], "primitives").EnumerateArrayOrEmpty())
                {
                    if (!primitive.TryGetProperty("attributes", out JsonElement attributes) ||
                        !attributes.TryGetProperty("POSITION", out JsonElement position) || !position.TryGetInt32(out int a) ||
                        (uint)a >= (uint)accessors.GetArrayLength())
                    {
                        // A primitive without a usable POSITION index is passed over, whereas an
                        // accessor lacking min or max makes Vec throw and the whole read fail.
                        continue;
                    }
                    JsonElement accessor = accessors[a];
                    Vector3 lo = Vec(accessor, "min"), hi = Vec(accessor, "max");
                    // A rotation can make any corner the extreme one, so transforming lo and hi
                    // alone would not do. The bits of corner choose the axes: 5 is binary 101,
                    // which takes hi.X, lo.Y and hi.Z. Under rotation the result encloses the
                    // vertices but may be larger than their tightest box.
                    for (int corner = 0; corner < 8; corner++)
                    {
                        var v = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                        Vector3 p = Vector3.Transform(v, world);
                        box.Min = Vector3.Min(box.Min, p);
                        box.Max = Vector3.Max(box.Max, p);
                    }
                }
            }
            foreach (JsonElement c in Array(node, "children").EnumerateArrayOrEmpty())
            {
                int k = c.GetInt32();
                if ((uint)k < (uint)count)
                {
                    Visit(k, world, depth + 1);
                }
            }
        }
    }

    /// <summary>
    /// A missing property and one that is not an array look the same to the caller: a default
    /// element whose ValueKind is Undefined.
    /// </summary>
    private static JsonElement Array(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement a) && a.ValueKind == JsonValueKind.Array ? a : default;

    private static IEnumerable<JsonElement> EnumerateArrayOrEmpty(this JsonElement a) =>
        a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    // A position accessor's min or max: the glTF format requires both.
    private static Vector3 Vec(JsonElement accessor, string name) =>
        accessor.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= 3
            ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())
            : throw new InvalidDataException($"a POSITION accessor has no \"{name}\"");

    // A node's own placement: its matrix (column-major), or translation, rotation and scale.
    private static Matrix4x4 Local(JsonElement node)
    {
        // A 16-entry matrix wins over the separate parts. Entries 12 to 14, the file's
        // translation, land in the fourth row, where System.Numerics keeps it.
        if (node.TryGetProperty("matrix", out JsonElement m) && m.ValueKind == JsonValueKind.Array && m.GetArrayLength() == 16)
        {
            float F(int i) => m[i].GetSingle();
            // Column-major in the file; System.Numerics multiplies row vectors, so the columns are its rows.
            return new Matrix4x4(F(0), F(1), F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10), F(11), F(12), F(13), F(14), F(15));
        }
        // A part that is missing or has another number of entries falls back to its neutral value:
        // no move, no turn, scale 1.
        Vector3 t = node.TryGetProperty("translation", out JsonElement te) && te.GetArrayLength() == 3 ? new Vector3(te[0].GetSingle(), te[1].GetSingle(), te[2].GetSingle()) : Vector3.Zero;
        // The file's order x, y, z, w is also the constructor's.
        Quaternion r = node.TryGetProperty("rotation", out JsonElement re) && re.GetArrayLength() == 4 ? new Quaternion(re[0].GetSingle(), re[1].GetSingle(), re[2].GetSingle(), re[3].GetSingle()) : Quaternion.Identity;
        Vector3 sc = node.TryGetProperty("scale", out JsonElement se) && se.GetArrayLength() == 3 ? new Vector3(se[0].GetSingle(), se[1].GetSingle(), se[2].GetSingle()) : Vector3.One;
        // Scale, then rotation, then translation. With scale 2 and translation (1,0,0), the point
        // (1,0,0) goes to 2 and then 3 on X; translating first would give 4.
        return Matrix4x4.CreateScale(sc) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
    }

    /// <summary>
    /// Takes every vertex line, whether or not a face uses it, and reads the file lazily, line by
    /// line.
    /// </summary>
    private static void ReadObj(string fullPath, ref Vector3 min, ref Vector3 max)
    {
        int line = 0;
        foreach (string text in File.ReadLines(fullPath))
        {
            line++;
            // The space after the v keeps out normals ("vn") and texture coordinates ("vt").
            if (!text.StartsWith("v ", StringComparison.Ordinal))
            {
                continue;
            }
            string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first part is the "v" itself, so three coordinates make four parts; further
            // parts are ignored. The invariant culture makes "1.5" read the same on every machine.
            if (parts.Length < 4 ||
                !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            {
                throw new InvalidDataException($"line {line} is not a vertex \"v x y z\"");
            }
            var p = new Vector3(x, y, z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
