/*
 * Builds small GLB, glTF and OBJ models in memory and feeds them to ModelFiles.Read, either
 * directly or through a model asset in a temporary content folder. TriangleGlb writes the JSON and
 * binary data, Glb packs them, and GltfWithDataUri takes the same GLB apart again to seed the glTF
 * fuzz. Several refusal cases bend the JSON by exact text replacement, so they depend on the
 * spacing and default sizes TriangleGlb produces. The fuzz test runs seeds through Mutate and
 * accepts either sound meshes or an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Skyslice.Platform.Content;
using Skyslice.Platform.Rendering;

namespace Skyslice.Platform.Tests.Content;

/// <summary>Model files read whole into checked meshes: what is refused, what is drawn, and a fuzz over all three formats.</summary>
public sealed class ModelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so files written here by one
    /// case are not seen by another.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A content root that is not found makes Path.Combine throw on null here, so the tests that
    /// use the shipped models fail rather than pass on nothing.
    /// </summary>
    private static readonly string ShippedModels = Path.Combine(ContentLibrary.FindContentRoot(AppContext.BaseDirectory)!, "models");

    /// <summary>A GLB of one triangle (three positions, three 16-bit indices); the JSON can be bent by <paramref name="bend"/>.</summary>
    internal static byte[] TriangleGlb(Func<string, string>? bend = null, float[]? positions = null, ushort[]? indices = null)
    {
        positions ??= [-1, 0, 0, 1, 2, 0, 0, 0.5f, 3];
        indices ??= [0, 1, 2];
        // Floats take 4 bytes and indices 2, with the index part rounded up to a multiple of 4.
        // The default triangle gives 9 * 4 = 36 plus 6 rounded up to 8, so 44 bytes;
        // GltfWithDataUri searches for that 44.
        var bin = new byte[positions.Length * 4 + (indices.Length * 2 + 3) / 4 * 4];
        Buffer.BlockCopy(positions, 0, bin, 0, positions.Length * 4);
        Buffer.BlockCopy(indices, 0, bin, positions.Length * 4, indices.Length * 2);
        // The indices start where the positions end, at byte 36 by default, a number the
        // view-past-buffer case also matches in the JSON text.
        int p = positions.Length * 4;
        // Callers edit this text with string.Replace, which changes nothing when its pattern is
        // missing, so respacing or reordering a property here can leave a bad-model case testing a
        // good model. View 1 has the unpadded index length (6), while the buffer length includes
        // the padding (44).
        string json = $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [{ "nodes": [0] }], "nodes": [{ "mesh": 0 }],
              "meshes": [{ "primitives": [{ "attributes": { "POSITION": 0 }, "indices": 1, "material": 0 }] }],
              "materials": [{ "pbrMetallicRoughness": { "baseColorFactor": [1, 0.5, 0.25, 1] } }],
              "accessors": [{ "bufferView": 0, "componentType": 5126, "count": {{positions.Length / 3}}, "type": "VEC3" },
                            { "bufferView": 1, "componentType": 5123, "count": {{indices.Length}}, "type": "SCALAR" }],
              "bufferViews": [{ "buffer": 0, "byteLength": {{p}} }, { "buffer": 0, "byteOffset": {{p}}, "byteLength": {{indices.Length * 2}} }],
              "buffers": [{ "byteLength": {{bin.Length}} }] }
            """;
        return Glb(bend is null ? json : bend(json), bin);
    }

    /// <summary>
    /// Lays out a 12-byte file header, then a JSON chunk and a binary chunk with 8 bytes of header
    /// each. Only the JSON is padded here, so the caller must pass binary data whose length is
    /// already a multiple of 4.
    /// </summary>
    internal static byte[] Glb(string json, byte[] bin)
    {
        byte[] j = Encoding.UTF8.GetBytes(json);
        int jl = (j.Length + 3) / 4 * 4;
        var glb = new byte[12 + 8 + jl + 8 + bin.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jl);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        // Spaces are legal trailing JSON, unlike the zeros of a new array. The fill covers the
        // whole padded chunk, so it has to come before the text is copied in.
        glb.AsSpan(20, jl).Fill((byte)' ');
        j.CopyTo(glb, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + jl), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + jl), 0x004E4942);
        // The binary data starts after 12 + 8 + 8 bytes of headers and the padded JSON;
        // GltfWithDataUri uses the same 28 + jl to find it.
        bin.CopyTo(glb, 28 + jl);
        return glb;
    }

    [Fact]
    public void A_whole_glb_is_read_into_a_mesh_with_its_colour_and_normals()
    {
        // No content paths are needed because the GLB carries its own buffer and names no other
        // file. Its JSON has no NORMAL attribute, so the unit normals checked below must come from
        // the reader.
        ModelMesh mesh = Assert.Single(ModelFiles.Read(TriangleGlb(), "models/tri.glb", null));
        Assert.Equal([0, 1, 2], mesh.Indices);
        Assert.Equal(new Vector3(1, 2, 0), mesh.Positions[1]);
        Assert.Equal(new Color(1, 0.5f, 0.25f), mesh.Color);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void The_shipped_models_read_whole_within_the_bounds_their_files_give()
    {
        foreach (string file in Directory.GetFiles(ShippedModels, "*.glb"))
        {
            List<ModelMesh> meshes = ModelFiles.Read(File.ReadAllBytes(file), "models/" + Path.GetFileName(file), null);
            Assert.All(meshes, m => Assert.True(m.Indices.Length > 0 && m.Normals.Length == m.Positions.Length, file));
            (Vector3 min, Vector3 max) = ModelFiles.Bounds(meshes);
            // Both limits are strict, and a NaN width fails them too, since NaN compares false
            // with any number.
            Assert.True(max.X - min.X is > 0.1f and < 5f, $"{file}: {min} to {max}");
        }
    }

    [Fact]
    public void A_plain_obj_of_vertices_and_faces_is_drawn_with_normals_from_its_faces()
    {
        // A square of two triangles, a quad face fanned out, and a negative (relative) reference.
        byte[] obj = Encoding.UTF8.GetBytes("v 0 0 0\nv 1 0 0\nv 1 0 -1\nv 0 0 -1\nf 1 2 3 -1\n");
        // The -1 counts back from the latest vertex and so means vertex 4. Fanning the quad from
        // its first corner gives 1 2 3 and 1 3 4: six indices over four shared positions.
        ModelMesh mesh = Assert.Single(ModelFiles.Read(obj, "models/square.obj", null));
        Assert.Equal(6, mesh.Indices.Length);
        Assert.Equal(4, mesh.Positions.Length);
        // The corners run counter-clockwise seen from above: (1,0,0) cross (1,0,-1) is (0,1,0), so
        // reversed winding would show up as a downward normal.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// The prefix of the kind picks the file format and the rest picks the damage in the switch;
    /// the second value is a fragment the error text must contain.
    /// </summary>
    [Theory]
    [InlineData("glb-indices-past-view", "runs past the end of buffer view 1")]
    [InlineData("glb-view-past-buffer", "lies outside buffer 0")]
    [InlineData("glb-index-past-vertices", "names vertex 7, but the primitive has 3")]
    [InlineData("glb-position-not-finite", "POSITION 1 is not a finite number")]
    [InlineData("glb-node-scale-not-finite", "is not a finite number")]
    [InlineData("glb-points", "only triangles")]
    [InlineData("glb-compressed", "it requires the glTF extension KHR_draco_mesh_compression, which the game does not read")]
    [InlineData("gltf-buffer-out-of-content", "leaves content/")]
    [InlineData("gltf-buffer-absolute", "expected a relative \"/\"-separated path inside content/")]
    [InlineData("gltf-image-out-of-content", "leaves content/")]
    [InlineData("gltf-buffer-pipe", "not a regular file")]
    [InlineData("obj-face-past-vertices", "line 4 names vertex 9 in a face, but only 3 come before it")]
    [InlineData("obj-nan", "line 2 is not a vertex \"v x y z\" of finite numbers")]
    [InlineData("obj-library-out-of-content", "line 1 names the file \"../../x.mtl\", which leaves content/")]
    [InlineData("obj-picture-absolute", "expected a relative \"/\"-separated path inside content/")]
    public async Task A_model_that_would_take_native_code_past_its_data_or_out_of_content_is_a_content_error(string kind, string expected)
    {
        // The file sits one folder below the content root, so "../../" climbs above the root,
        // where a single "../" would still be inside it.
        string file = kind.StartsWith("glb", StringComparison.Ordinal) ? "models/bad.glb" : kind.StartsWith("gltf", StringComparison.Ordinal) ? "models/bad.gltf" : "models/bad.obj";
        string full = Path.Combine(_content.Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Left open on purpose: each glTF case appends its own buffers and the closing brace.
        // Three positions of three floats need the 36 bytes declared.
        string triangle = "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [{ \"mesh\": 0 }], \"meshes\": [{ \"primitives\": [{ \"attributes\": { \"POSITION\": 0 } }] }], " +
            "\"accessors\": [{ \"bufferView\": 0, \"componentType\": 5126, \"count\": 3, \"type\": \"VEC3\" }], \"bufferViews\": [{ \"buffer\": 0, \"byteLength\": 36 }], ";
        switch (kind)
        {
            case "glb-indices-past-view":
                // 50,000,000 two-byte indices would need 100,000,000 bytes from a view of 6.
                File.WriteAllBytes(full, TriangleGlb(j => j.Replace("\"count\": 3, \"type\": \"SCALAR\"", "\"count\": 50000000, \"type\": \"SCALAR\"", StringComparison.Ordinal)));
                break;
            case "glb-view-past-buffer":
                // The view would end at 36 + 6000 = 6036, in a buffer of 44 bytes.
                File.WriteAllBytes(full, TriangleGlb(j => j.Replace("\"byteOffset\": 36, \"byteLength\": 6", "\"byteOffset\": 36, \"byteLength\": 6000", StringComparison.Ordinal)));
                break;
            case "glb-index-past-vertices":
                File.WriteAllBytes(full, TriangleGlb(indices: [0, 1, 7]));
                break;
            case "glb-position-not-finite":
                // The NaN is the fourth float, the x of the second vertex, hence POSITION 1 in the
                // message.
                File.WriteAllBytes(full, TriangleGlb(positions: [0, 0, 0, float.NaN, 0, 0, 0, 1, 0]));
                break;
            case "glb-node-scale-not-finite":
                // 1e39 is a valid JSON number but is beyond the largest float, about 3.4e38, so it
                // becomes infinity as a float.
                File.WriteAllBytes(full, TriangleGlb(j => j.Replace("{ \"mesh\": 0 }", "{ \"mesh\": 0, \"scale\": [1e39, 1, 1] }", StringComparison.Ordinal)));
                break;
            case "glb-points":
                // In glTF, mode 0 draws points; a primitive without a mode is triangles.
                File.WriteAllBytes(full, TriangleGlb(j => j.Replace("\"indices\": 1,", "\"indices\": 1, \"mode\": 0,", StringComparison.Ordinal)));
                break;
            case "glb-compressed":
                File.WriteAllBytes(full, TriangleGlb(j => j.Replace("\"asset\": { \"version\": \"2.0\" },", "\"asset\": { \"version\": \"2.0\" }, \"extensionsRequired\": [\"KHR_draco_mesh_compression\"],", StringComparison.Ordinal)));
                break;
            case "gltf-buffer-out-of-content":
                File.WriteAllText(full, triangle + "\"buffers\": [{ \"byteLength\": 36, \"uri\": \"../../../../x.bin\" }] }");
                break;
            case "gltf-buffer-absolute":
                File.WriteAllText(full, triangle + "\"buffers\": [{ \"byteLength\": 36, \"uri\": \"/etc/passwd\" }] }");
                break;
            case "gltf-image-out-of-content":
                File.WriteAllText(full, triangle + "\"images\": [{ \"uri\": \"../../x.png\" }], \"buffers\": [{ \"byteLength\": 36, \"uri\": \"tri.bin\" }] }");
                // The buffer exists with its full 36 bytes, so the image path is the only thing
                // left to refuse.
                File.WriteAllBytes(Path.Combine(_content.Root, "models", "tri.bin"), new byte[36]);
                break;
            case "gltf-buffer-pipe":
                File.WriteAllText(full, triangle + "\"buffers\": [{ \"byteLength\": 36, \"uri\": \"pipe.bin\" }] }");
                // Opening a pipe to read normally blocks until something writes to it, and nothing
                // does here. Checking that it was made keeps a missing file from being mistaken
                // for this case.
                Assert.True(MakeFifo(Path.Combine(_content.Root, "models", "pipe.bin")), "mkfifo made the pipe");
                break;
            case "obj-face-past-vertices":
                File.WriteAllText(full, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n");
                break;
            case "obj-nan":
                File.WriteAllText(full, "v 0 0 0\nv nan 0 0\nv 0 1 0\nf 1 2 3\n");
                break;
            case "obj-library-out-of-content":
                File.WriteAllText(full, "mtllib ../../x.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
                break;
            case "obj-picture-absolute":
                // The absolute path is in the material library, not the OBJ, so the reader must
                // follow mtllib to bad.mtl to meet it.
                File.WriteAllText(full, "mtllib bad.mtl\nusemtl red\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
                File.WriteAllText(Path.Combine(_content.Root, "models", "bad.mtl"), "newmtl red\nKd 1 0 0\nmap_Kd /abs/x.png\n");
                break;
        }
        // The value of File opens at column 28 of this line, which is the 1:28 expected in the
        // error below; changing the text before it moves that column.
        _content.Write("assets/models/bad.json", $$"""{ "kind": "Model", "File": "{{file}}" }""");

        // Loading runs on another thread so that a reader stuck on the pipe fails the test after
        // 20 seconds instead of hanging the run. WhenAny returns whichever task ends first, and it
        // must be the load.
        Task<ContentException> load = Task.Run(() => Assert.Throws<ContentException>(() => _content.Library().LoadAsset<Model>("assets/models/bad.json")));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));
        string line = Assert.Single((await load).Errors).ToString();
        Assert.StartsWith($"content/assets/models/bad.json:1:28: File: {file} cannot be read as a model: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_model_validate_accepts_is_the_one_the_window_draws()
    {
        File.WriteAllBytes(Path.Combine(_content.Root, "tri.glb"), TriangleGlb());
        _content.Write("assets/models/tri.json", """{ "kind": "Model", "File": "tri.glb" }""");
        Model tri = _content.Library().LoadAsset<Model>("assets/models/tri.json");
        ModelMesh mesh = Assert.Single(tri.Meshes);
        // The bounds kept on the loaded asset must equal those worked out afresh from its meshes.
        Assert.Equal(ModelFiles.Bounds(tri.Meshes), (tri.BoundsMin, tri.BoundsMax));
        Assert.Equal(3, mesh.Positions.Length);
    }

    /// <summary>
    /// Seeded mutations of a GLB, a glTF and an OBJ: digits changed in place (counts, offsets, indices), bytes
    /// flipped, cut short, lines repeated. The reader gives meshes that hold what the window relies on, or a
    /// content error; never another exception, and never a wait.
    /// </summary>
    [Theory]
    [InlineData("glb")]
    [InlineData("gltf")]
    [InlineData("obj")]
    public void Fuzzed_models_give_a_mesh_or_a_content_error_never_a_fault(string format)
    {
        byte[] seed = format switch
        {
            "glb" => File.ReadAllBytes(Path.Combine(ShippedModels, "apple.glb")),
            "gltf" => Encoding.UTF8.GetBytes(GltfWithDataUri()),
            _ => Encoding.UTF8.GetBytes("mtllib m.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nvt 0 0\nusemtl red\nf 1/1/1 2/1/1 3/1/1\nf 1//1 3//1 4//1\ng x\nf -1 -2 -3\n"),
        };
        // The OBJ seed names m.mtl and is read as m.obj at the content root, so its library has to
        // be there for the material lines to be exercised.
        File.WriteAllText(Path.Combine(_content.Root, "m.mtl"), "newmtl red\nKd 1 0 0\nd 0.5\n");
        var paths = new ContentPaths(_content.Root);
        // A fixed seed replays the same mutations on each run. Adding or reordering random calls
        // in Mutate changes the inputs that follow.
        var random = new Random(26);
        int read = 0, refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 1500; i++)
        {
            byte[] bytes = Mutate(seed, random);
            try
            {
                List<ModelMesh> meshes = ModelFiles.Read(bytes, "m." + format, paths);
                foreach (ModelMesh m in meshes)
                {
                    Assert.All(m.Indices, k => Assert.InRange(k, 0, m.Positions.Length - 1));
                    Assert.Equal(m.Positions.Length, m.Normals.Length);
                    // One NaN or infinite coordinate makes the sum non-finite, so a single test
                    // covers all three.
                    Assert.All(m.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
                }
                read++;
            }
            catch (InvalidDataException)
            {
                // Only InvalidDataException counts as a refusal; another exception, or a failed
                // assertion above, escapes and fails the test.
                refused++;
            }
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
        // Both outcomes must occur, otherwise the mutations were too harsh to reach the mesh
        // checks or too mild to reach the refusals.
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused");
    }

    private static string GltfWithDataUri()
    {
        byte[] glb = TriangleGlb();
        int jl = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        byte[] bin = glb[(28 + jl)..];
        string json = Encoding.UTF8.GetString(glb, 20, jl).TrimEnd();
        // The 44 is the default buffer length, 36 bytes of positions and 8 of padded indices. If
        // it no longer matched, the replacement would do nothing and the buffer would have no uri.
        return json.Replace("\"buffers\": [{ \"byteLength\": 44 }]",
            $"\"buffers\": [{{ \"byteLength\": 44, \"uri\": \"data:application/octet-stream;base64,{Convert.ToBase64String(bin)}\" }}]", StringComparison.Ordinal);
    }

    /// <summary>
    /// One kind of damage is drawn per call and applied one to four times. Digit changes hold two
    /// of the five draws, so they come up about twice as often as each other kind.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        // The caller reuses the seed for each round, so in-place edits must go to a copy.
        byte[] b = (byte[])seed.Clone();
        int damage = random.Next(5);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            switch (damage)
            {
                case 0 or 1:
                    // A digit changed in place keeps a GLB's chunk lengths right and reaches the checks behind the JSON.
                    int at = random.Next(b.Length);
                    // Walks forward from a random place, wrapping at the end, to the first digit.
                    // Without any digit the bytes stay as they are, and the new digit may equal
                    // the old one.
                    for (int k = 0; k < b.Length; k++, at = (at + 1) % b.Length)
                    {
                        if (b[at] is >= (byte)'0' and <= (byte)'9')
                        {
                            b[at] = (byte)('0' + random.Next(10));
                            break;
                        }
                    }
                    break;
                case 2:
                    b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 3:
                    // The kept length runs from 0 to one less than the current length, so a cut
                    // always shortens and may leave nothing.
                    b = b[..random.Next(b.Length)];
                    break;
                default:
                    // Since from is below the length, the upper limit is at least 1; starting at
                    // the last byte gives a length of 0 and no change.
                    int from = random.Next(b.Length), length = random.Next(System.Math.Min(64, b.Length - from));
                    // Repeats a run of up to 63 bytes right where it stands: "abcd" with from 1
                    // and length 2 becomes "abcbcd".
                    b = [.. b[..from], .. b.AsSpan(from, length), .. b[from..]];
                    break;
            }
            // Only the cut can empty the array, and then no bytes are left for further edits.
            if (b.Length == 0)
            {
                return b;
            }
        }
        return b;
    }

    /// <summary>
    /// Needs the mkfifo command on the path: a missing command makes Process.Start throw, while a
    /// command that fails gives false.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
