/*
 * Gives content one nullable field per asset type; SceneLoadingTests compares its material across
 * scenes to show that assets are shared.
 */
using Skyslice.Platform.Audio;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>A component holding one asset of every kind.</summary>
public sealed class ProbeAssets : Component
{
    public Model? model;
    public Material? material;
    public Sprite? picture;
    public ParticleSetup? particles;
    public SoundClip? sound;
    public ProbeFlavour? flavour;
}
