namespace Skyslice.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step: Δv = F / m · dt.</summary>
    Force,

    /// <summary>An impulse, applied at once: Δv = J / m.</summary>
    Impulse,

    /// <summary>An acceleration, acting over the next physics step regardless of mass: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>A change of velocity, applied at once regardless of mass.</summary>
    VelocityChange,
}
