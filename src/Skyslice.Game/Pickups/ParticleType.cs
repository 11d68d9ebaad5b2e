using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>Names the fruit kind whose pickups burst the particle system on the same object.</summary>
public sealed class ParticleType : Component
{
    public PickableObjName pickableName;
}
