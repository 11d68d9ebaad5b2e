/*
 * Loads asset files through the content library and checks the objects that come out, from shared
 * references and nested fields to decoded sounds and model bounds. Tests of good content read the
 * shared fixture folder; tests that add or break files work on a TempContent copy, so the fixture
 * stays intact. Small sounds and models are built in code by Wav and OneTriangleGltf, which keeps
 * their expected values easy to work out by hand. Failures are expected as a ContentException
 * whose errors name the file, line, column and field.
 */
using System.Numerics;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Tests.Content.Parts;

namespace Skyslice.Platform.Tests.Content;

/// <summary>
/// Sound checks count upward zero crossings, of which a plain tone has one per cycle, so frequency
/// times duration gives the expected count. A margin of about two allows for cycles cut at the ends
/// of a window.
/// </summary>
public sealed class AssetTests
{
    [Fact]
    public void Each_asset_is_loaded_once_and_shared_by_every_reference()
    {
        ContentLibrary library = ContentKit.Fixture();
        Scene scene = library.LoadScene("good");
        ProbeAssets a = scene.Find("Assets")!.GetComponent<ProbeAssets>()!;
        ProbeAssets b = scene.Find("MoreAssets")!.GetComponent<ProbeAssets>()!;
        Material red = library.LoadAsset<Material>("assets/materials/red.json");
        // These compare object identity, not equal contents. The material is reached directly,
        // through two components and through a field of another asset, and must be one object each
        // time.
        Assert.Same(red, a.material);
        Assert.Same(red, b.material);
        Assert.Same(red, a.flavour!.Icon);
        Assert.Same(red.IconModel, b.model);
        // The other scene is instantiated from the same library, so sharing must hold across
        // scenes and not just within one.
        Assert.Same(a.model, library.Instantiate(library.Parse(1), 1).Find("Other")!.GetComponent<ProbeAssets>()!.model);
        Assert.Equal("assets/materials/red.json", red.Path);
    }

    [Fact]
    public void Asset_files_fill_their_nested_parts_and_data_asset_fields()
    {
        ContentLibrary library = ContentKit.Fixture();
        Model ball = library.LoadAsset<Model>("assets/models/ball.json");
        Assert.Equal([Primitive.Sphere, Primitive.HemiSphere], ball.Parts.Select(static p => p.Shape));
        Assert.Equal((new Vector3(0, 0.5f, 0), new Vector3(0, 30, 0), Vector3.One, true),
            (ball.Parts[1].Position, ball.Parts[1].Rotation, ball.Parts[1].Scale, ball.Parts[1].Unlit));
        // A built-in shape is loaded through the same call as an asset file and keeps the name it
        // was asked for as its path.
        Assert.Equal("primitive:sphere", library.LoadAsset<Model>("primitive:sphere").Path);

        ParticleSetup pop = library.LoadAsset<ParticleSetup>("assets/particles/pop.json");
        Assert.Equal([(0f, 12f), (0.2f, 2.5f)], pop.Bursts.Select(static b => (b.Time, b.Count)));
        Assert.Equal(new Vector3(0, 1, 0), pop.ConstantVelocity);

        ProbeFlavour sweet = library.LoadAsset<ProbeFlavour>("assets/flavours/sweet.json");
        Assert.Equal(("Sweet", 3), (sweet.Title, sweet.Sweetness));
        Sprite hand = library.LoadAsset<Sprite>("assets/pictures/hand.json");
        Assert.Equal(("pictures/hand.png", 64, 32), (hand.File, hand.Width, hand.Height));
    }

    [Fact]
    public void A_synthesised_sound_lasts_its_duration_within_full_scale()
    {
        SoundClip beep = ContentKit.Fixture().LoadAsset<SoundClip>("assets/sounds/beep.json");
        // 4410 samples at 44100 Hz are 0.1 s.
        Assert.Equal((44100, 4410), (beep.SampleRate, beep.Samples.Length));
        Assert.All(beep.Samples, s => Assert.InRange(s, -0.5f, 0.5f));
        Assert.True(beep.Samples.Max() > 0.3f, "the square wave reaches near its volume after the attack");
        // The attack rises from silence, so the very first sample is zero even for a square wave.
        Assert.Equal(0f, beep.Samples[0]);
    }

    [Fact]
    public void A_scored_synth_plays_its_notes_in_turn_over_its_layers_and_ends_in_silence()
    {
        using var content = new TempContent();
        // A4 for two steps, a rest, E5; repeated to fill 0.8 s; a delayed layer of noise from 0.5 s.
        content.Write("assets/sounds/tune.json", """
            { "kind": "SoundClip", "Synth": { "Notes": "A4 . - E5", "Step": 0.1, "Duration": 0.8, "Attack": 0, "Volume": 0.5,
              "Layers": [{ "Wave": "noise", "Delay": 0.5, "Duration": 0.3, "Volume": 0.2 }] } }
            """);
        // The steps fall out as A4 from 0 to 0.2 s, a rest to 0.3 s and E5 to 0.4 s, then the same
        // again: A4 to 0.6 s, a rest to 0.7 s and E5 to 0.8 s. A dot holds the note before it; a
        // dash is the rest.
        SoundClip tune = content.Library().LoadAsset<SoundClip>("assets/sounds/tune.json");

        int Crossings(double from, double to)
        {
            int n = 0;
            // Starts one sample into the window because each step looks back at the sample before
            // it.
            for (int i = (int)(from * 44100) + 1; i < (int)(to * 44100); i++)
            {
                n += tune.Samples[i - 1] < 0 && tune.Samples[i] >= 0 ? 1 : 0;
            }
            return n;
        }
        float Peak(double from, double to) => tune.Samples.Skip((int)(from * 44100)).Take((int)((to - from) * 44100)).Max(System.Math.Abs);

        // 0.8 s × 44100 Hz = 35280 samples.
        Assert.Equal(35280, tune.Samples.Length);
        // 440 × 0.2 = 88 cycles, give or take two. The E5 window expects 659 × 0.1, about 66, and
        // the repeated A4 half of the first count, 44.
        Assert.InRange(Crossings(0.0, 0.2), 86, 90);       // A4: 440 Hz for 0.2 s
        // The window leaves out 5 ms at each end of the rest, so the edges of the neighbouring
        // notes do not count.
        Assert.True(Peak(0.205, 0.295) < 1e-6, "the rest is silent");
        Assert.InRange(Crossings(0.3, 0.4), 64, 68);       // E5: 659 Hz for 0.1 s
        // This window ends at 0.5 s, just where the noise layer begins, because noise would add
        // crossings of its own.
        Assert.InRange(Crossings(0.4, 0.5), 86 / 2 - 2, 86 / 2 + 2); // the tune again, A4
        // The tune itself rests from 0.6 to 0.7 s, so anything heard there comes from the noise
        // layer.
        Assert.True(Peak(0.6, 0.7) > 0.05, "the noise layer sounds in the rest");
        Assert.True(System.Math.Abs(tune.Samples[^1]) < 1e-4 && Peak(0.7995, 0.8) < 0.01, "the clip fades out");
    }

    [Fact]
    public void A_stereo_wav_file_becomes_mono_samples()
    {
        SoundClip tone = ContentKit.Fixture().LoadAsset<SoundClip>("assets/sounds/tone.json");
        Assert.Equal(22050, tone.SampleRate);
        // 16-bit samples are divided by 32768, so the largest positive value comes out just under
        // 1. Each stereo pair has become one sample.
        Assert.Equal([0.25f, -0.5f, 32767 / 32768f, 0.125f], tone.Samples);
    }

    [Fact]
    public void An_ogg_file_is_decoded_into_mono_samples_at_its_own_rate()
    {
        SoundClip tone = ContentKit.Fixture().LoadAsset<SoundClip>("assets/sounds/tone-ogg.json");
        Assert.Equal(22050, tone.SampleRate);
        // 0.1 s of a 440 Hz sine at half scale, in both channels.
        Assert.InRange(tone.Samples.Length, 2205, 2205 + 64);
        // The peak is given a wide range around 0.5 because Vorbis is lossy and does not return
        // the exact samples.
        Assert.InRange(tone.Samples.Max(), 0.4f, 0.6f);
        int crossings = 0;
        // Only the 2205 samples of the tone itself are searched, not the up to 64 extra ones the
        // decoder may return. 440 × 0.1 gives 44 cycles.
        for (int i = 1; i < 2205; i++)
        {
            crossings += tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0 ? 1 : 0;
        }
        Assert.InRange(crossings, 42, 46);
    }

    // One triangle from (-1, 0, 0) to (1, 2, 0) and (0, 0.5, 3), in a glTF file with its buffer inside.
    private static string OneTriangleGltf(float offsetX = 0)
    {
        // Three points of three 4-byte floats make 36 bytes, the same length the JSON below states
        // for its buffer and view.
        byte[] data = new byte[36];
        float[] v = [-1, 0, 0, 1, 2, 0, 0, 0.5f, 3];
        Buffer.BlockCopy(v, 0, data, 0, 36);
        string b64 = Convert.ToBase64String(data);
        // With no offset the node has no translation at all, so the tests cover both a node that
        // leaves it out and one that moves its mesh.
        string translation = offsetX == 0 ? "" : $", \"translation\": [{offsetX}, 0, 0]";
        return $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [{ "nodes": [0] }],
              "nodes": [{ "mesh": 0{{translation}} }],
              "meshes": [{ "primitives": [{ "attributes": { "POSITION": 0 } }] }],
              "accessors": [{ "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [-1, 0, 0], "max": [1, 2, 3] }],
              "bufferViews": [{ "buffer": 0, "byteLength": 36 }],
              "buffers": [{ "byteLength": 36, "uri": "data:application/octet-stream;base64,{{b64}}" }] }
            """;
    }

    [Theory]
    [InlineData("models/tri.gltf", 0f, -1f, 1f)]
    [InlineData("models/tri.gltf", 2f, 1f, 3f)]
    [InlineData("models/tri.obj", 0f, -1f, 1f)]
    public void A_model_file_is_read_headless_for_its_bounds(string file, float offsetX, float minX, float maxX)
    {
        using var content = new TempContent();
        content.Write(file, file.EndsWith(".obj", StringComparison.Ordinal)
            ? "# a triangle\nv -1 0 0\nv 1 2 0\nv 0 0.5 3\nvn 0 1 0\nf 1 2 3\n"
            : OneTriangleGltf(offsetX));
        content.Write("assets/models/tri.json", $$"""{ "kind": "Model", "File": "{{file}}" }""");

        Model tri = content.Library().LoadAsset<Model>("assets/models/tri.json");

        Assert.Equal(file, tri.File);
        Assert.Empty(tri.Parts);
        // The node's translation counts in the bounds: an offset of 2 moves x from -1..1 to 1..3
        // while y and z stay as they were. The OBJ file holds the same triangle and must give the
        // same box.
        Assert.Equal(new Vector3(minX, 0, 0), tri.BoundsMin);
        Assert.Equal(new Vector3(maxX, 2, 3), tri.BoundsMax);
    }

    /// <summary>
    /// Positions count from 1 and point at the value, not at the field's name: in the first case
    /// column 28 is the quote that opens "models/tri.fbx". Some expected texts stop early because
    /// the test compares only the beginning.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "Model", "File": "models/tri.fbx" }""", "1:28: File: expected a glTF, GLB or OBJ file (.gltf, .glb, .obj), found \"models/tri.fbx\".")]
    [InlineData("""{ "kind": "Model", "File": "models/none.glb" }""", "1:28: File: the file models/none.glb does not exist.")]
    [InlineData("""{ "kind": "Model", "File": "models/junk.glb" }""", "1:28: File: models/junk.glb cannot be read as a model: ")]
    [InlineData("""{ "kind": "Model", "File": "models/bad.obj" }""", "1:28: File: models/bad.obj cannot be read as a model: line 2 is not a vertex \"v x y z\"")]
    [InlineData("""{ "kind": "Model", "Parts": [], "File": "models/bad.obj" }""", "1:41: File: a Model takes \"Parts\" or \"File\", not both.")]
    [InlineData("""{ "kind": "SoundClip", "File": "sounds/junk.ogg" }""", "1:32: File: sounds/junk.ogg is not an Ogg Vorbis file: ")]
    [InlineData("""{ "kind": "SoundClip", "File": "sounds/silent.wav" }""", "1:32: File: sounds/silent.wav is not a 16-bit PCM WAV file: it holds no samples.")]
    [InlineData("""{ "kind": "SoundClip", "File": "sounds/long.wav" }""", "1:32: File: sounds/long.wav is not a 16-bit PCM WAV file: it holds more than 10 minutes of sound.")]
    [InlineData("""{ "kind": "SoundClip", "Synth": { "Notes": "C4 H4" } }""", "1:44: Synth.Notes: expected notes as names like C4")]
    [InlineData("""{ "kind": "SoundClip", "Synth": { "Layers": [{ "Fade": 0 }] } }""", "1:56: Synth.Layers[0].Fade: expected Fade from 0.002 to 1, found 0.")]
    public void A_model_or_sound_file_that_cannot_be_used_is_named_at_its_place(string asset, string expected)
    {
        using var content = new TempContent();
        content.Write("models/junk.glb", "not a model");
        content.Write("models/bad.obj", "v 0 0 0\nv one 0 0\n");
        content.Write("sounds/junk.ogg", "not a sound");
        // Zero frames leave a valid header with no sound behind it.
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "silent.wav"), Wav(1000, 0));
        // 601 s is one second over the limit of ten minutes. The low rate of 1000 Hz keeps the
        // file at about 1.2 MB.
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "long.wav"), Wav(1000, 601 * 1000));
        content.Write("assets/thing.json", asset);

        ContentLibrary library = content.Library();
        // The asset's kind picks the type to load, so that a mismatch of types is not what raises
        // the error. The cast gives the two branches a common type.
        var ex = Assert.Throws<ContentException>(() => asset.Contains("SoundClip", StringComparison.Ordinal)
            ? library.LoadAsset<SoundClip>("assets/thing.json")
            : (object)library.LoadAsset<Model>("assets/thing.json"));

        // Assert.Single also demands that one mistake gives one error, with no follow-up errors
        // behind it.
        Assert.StartsWith("content/assets/thing.json:" + expected, Assert.Single(ex.Errors).ToString(), StringComparison.Ordinal);
    }

    // A mono 16-bit PCM WAV of silence.
    private static byte[] Wav(int rate, int frames)
    {
        // A 44-byte header, then two bytes for each frame. The sample bytes are left at zero,
        // which is silence.
        var wav = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The format block follows: its length of 16, then PCM, one channel, the rate, bytes per
        // second, bytes per frame and bits per sample. One 16-bit channel takes 2 bytes a frame,
        // so 1000 Hz gives 2000 bytes a second.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * 2);
        return wav;
    }

    [Fact]
    public void A_sound_decodes_no_longer_than_its_cap()
    {
        byte[] ogg = File.ReadAllBytes(Path.Combine(ContentLibrary.FindContentRoot(AppContext.BaseDirectory)!, "sounds", "slice.ogg"));
        // The sound must first decode without the tighter cap; otherwise the refusal below could
        // come from a bad file and not from its length.
        Assert.True(OggReader.TryRead(ogg, out float[] whole, out int rate, out _));
        Assert.True(whole.Length > rate / 100, "the shipped sound is longer than a hundredth of a second");
        // A cap of zero seconds is passed by any sound, so a short file can test the limit without
        // one of many minutes.
        Assert.False(OggReader.TryRead(ogg, out _, out _, out string problem, maxSeconds: 0));
        Assert.Equal("it decodes to more than 0 minutes of sound.", problem);
    }

    [Fact]
    public void A_broken_asset_is_reported_at_its_own_lines_in_every_scene_that_uses_it()
    {
        using var content = new TempContent();
        content.Write("assets/materials/red.json", "{ \"kind\": \"Material\",\n  \"Color\": \"red\", \"Shine\": 1 }");
        var ex = Assert.Throws<ContentException>(() => content.Library().LoadScene("second"));
        // Both mistakes are reported together, at their places in the asset file and not in the
        // scene that uses it. A bad value is placed at the value, column 12, and an unknown field
        // at its name, column 19.
        Assert.Equal(
        [
            "content/assets/materials/red.json:2:12: Color: expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1, found \"red\".",
            "content/assets/materials/red.json:2:19: Shine: \"Material\" has no field \"Shine\".",
        ], ex.Errors.Select(static e => e.ToString()));
        Assert.Throws<ContentException>(() => content.Library().LoadAsset<Material>("assets/materials/red.json"));
    }

    [Fact]
    public void A_path_that_leads_out_of_content_through_a_link_is_refused()
    {
        using var content = new TempContent();
        // The file outside is a valid material, so its location is the only reason left to refuse
        // it.
        File.WriteAllText(Path.Combine(content.Outside, "secret.json"), "{ \"kind\": \"Material\" }");
        File.CreateSymbolicLink(Path.Combine(content.Root, "assets", "linked.json"), Path.Combine(content.Outside, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "assets", "away"), content.Outside);
        ContentLibrary library = content.Library();
        // The cases are a linked file, a file under a linked folder, an absolute path and a path
        // with backslashes. All four must give the same kind of error.
        foreach (string path in new[] { "assets/linked.json", "assets/away/secret.json", "/etc/passwd", "assets\\materials\\red.json" })
        {
            var ex = Assert.Throws<ContentException>(() => library.LoadAsset<Material>(path));
            Assert.Contains("leaves content/", Assert.Single(ex.Errors).Message, StringComparison.Ordinal);
        }
    }
}
