namespace Skyslice.Platform.Content;

/// <summary>
/// The Platform's component types, the values nested in its assets and the lists and arrays their fields
/// hold, listed for content (the asset kinds Model, Material, Sprite, ParticleSetup and SoundClip every
/// registry has). A component or field type added to the Platform is added here; a test says which is missing.
/// </summary>
public static class PlatformContentTypes
{
    public static readonly ContentTypeList List = new ContentTypeList()
        .Summaries(MemberSummaries.All)
        .Component<Skyslice.Platform.Audio.AudioSource>()
        .Component<Skyslice.Platform.Particles.ParticleSystem>()
        .Component<Skyslice.Platform.Physics.BoxCollider>()
        .Component<Skyslice.Platform.Physics.CapsuleCollider>()
        .Component<Skyslice.Platform.Physics.PhysicsSettings>()
        .Component<Skyslice.Platform.Physics.RigidBody>()
        .Component<Skyslice.Platform.Physics.SphereCollider>()
        .Component<Skyslice.Platform.Rendering.Camera>()
        .Component<Skyslice.Platform.Rendering.LineRenderer>()
        .Component<Skyslice.Platform.Rendering.MeshRenderer>()
        .Component<Skyslice.Platform.Rendering.TrailRenderer>()
        .Component<Skyslice.Platform.Ui.Button>()
        .Component<Skyslice.Platform.Ui.Canvas>()
        .Component<Skyslice.Platform.Ui.Image>()
        .Component<Skyslice.Platform.Ui.Text>()
        .Nested<Skyslice.Platform.Particles.ParticleBurst>()
        .Nested<Skyslice.Platform.Rendering.Color>()
        .Nested<Skyslice.Platform.Rendering.ModelPart>()
        .ListOf<Skyslice.Platform.Particles.ParticleBurst>()
        .ListOf<Skyslice.Platform.Rendering.ModelPart>()
        .ArrayOf<float>()
        .ArrayOf<Synth>()
        .ArrayOf<string>();
}
