using System.Globalization;
using System.Numerics;
using Skyslice.Game.Flow;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Editor;

/// <summary>What lies under the pointer in the editor: the ground point (y = 0) and the nearest object the ray meets.</summary>
public readonly record struct PointerProbe(Vector3 Ground, SceneObject? Under, SceneObject? Movable)
{
    /// <summary>The editor's readout: "x 1.25   z -3.50   L01.Apple1 at 1.00, -3.00" (a movable object's own place).</summary>
    public string Describe()
    {
        string at = string.Create(CultureInfo.InvariantCulture, $"x {Ground.X:0.00}   z {Ground.Z:0.00}");
        if (Movable is { } m)
        {
            Vector3 p = m.Transform.Position;
            return at + string.Create(CultureInfo.InvariantCulture, $"   {m.Name} at {p.X:0.00}, {p.Z:0.00}");
        }
        return Under is null ? at : at + "   " + Under.Name;
    }
}
