using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Pickups;

/// <summary>Names the fruit kind whose pickups burst the particle system on the same object.</summary>
public sealed class ParticleType : Component
{
    /// <summary>The kind whose pickups emit from this object's particle system; read once, when the dispatcher is created.</summary>
    public PickableObjName pickableName;
}
