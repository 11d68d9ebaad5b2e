using System.Numerics;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Tests.Content.Parts;

namespace Skyslice.Platform.Tests.Content;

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
        Assert.Same(red, a.material);
        Assert.Same(red, b.material);
        Assert.Same(red, a.flavour!.Icon);
        Assert.Same(red.IconModel, b.model);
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
        Assert.Equal((44100, 4410), (beep.SampleRate, beep.Samples.Length));
        Assert.All(beep.Samples, s => Assert.InRange(s, -0.5f, 0.5f));
        Assert.True(beep.Samples.Max() > 0.3f, "the square wave reaches near its volume after the attack");
        Assert.Equal(0f, beep.Samples[0]);
    }

    [Fact]
    public void A_stereo_wav_file_becomes_mono_samples()
    {
        SoundClip tone = ContentKit.Fixture().LoadAsset<SoundClip>("assets/sounds/tone.json");
        Assert.Equal(22050, tone.SampleRate);
        Assert.Equal([0.25f, -0.5f, 32767 / 32768f, 0.125f], tone.Samples);
    }

    [Fact]
    public void A_broken_asset_is_reported_at_its_own_lines_in_every_scene_that_uses_it()
    {
        using var content = new TempContent();
        content.Write("assets/materials/red.json", "{ \"kind\": \"Material\",\n  \"Color\": \"red\", \"Shine\": 1 }");
        var ex = Assert.Throws<ContentException>(() => content.Library().LoadScene("second"));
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
        File.WriteAllText(Path.Combine(content.Outside, "secret.json"), "{ \"kind\": \"Material\" }");
        File.CreateSymbolicLink(Path.Combine(content.Root, "assets", "linked.json"), Path.Combine(content.Outside, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "assets", "away"), content.Outside);
        ContentLibrary library = content.Library();
        foreach (string path in new[] { "assets/linked.json", "assets/away/secret.json", "/etc/passwd", "assets\\materials\\red.json" })
        {
            var ex = Assert.Throws<ContentException>(() => library.LoadAsset<Material>(path));
            Assert.Contains("leaves content/", Assert.Single(ex.Errors).Message, StringComparison.Ordinal);
        }
    }
}
