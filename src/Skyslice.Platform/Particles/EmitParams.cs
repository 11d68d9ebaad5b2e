using System.Numerics;

namespace Skyslice.Platform.Particles;

/// <summary>Overrides for one emission. Unset overrides take the system's own settings.</summary>
public struct EmitParams
{
    private Vector3 _position;

    public bool HasPosition { get; private set; }

    /// <summary>World position of the emission.</summary>
    public Vector3 position
    {
        readonly get => _position;
        set
        {
            _position = value;
            HasPosition = true;
        }
    }

    /// <summary>With a position override, still scatter particles over the emitter shape around it.</summary>
    public bool applyShapeToPosition { get; set; }

    /// <summary>Clears every override.</summary>
    public void ResetToDefaults() => this = default;
}
