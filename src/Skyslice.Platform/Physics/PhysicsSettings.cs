/*
 * Loads authored gravity and layer exclusions into the runtime's physics when the component is
 * created. OnCreate skips a malformed pair silently, while CheckContent reports it as an error.
 * Both go through TryParse, so they agree on what is valid.
 */
using System.Globalization;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Physics;

/// <summary>
/// Authored physics settings of a scene: which layer pairs neither touch nor report triggers (as "a:b")
/// and the gravity. Applied when the scene is created.
/// </summary>
public sealed class PhysicsSettings : Component, IContentChecked
{
    public string[] ignoreLayerPairs = [];

    public float gravity = -9.81f;

    protected internal override void OnCreate()
    {
        Runtime.Physics.Gravity = new System.Numerics.Vector3(0, gravity, 0);
        foreach (string pair in ignoreLayerPairs)
        {
            if (TryParse(pair, out int a, out int b))
            {
                // Pairs are only switched off here, in both directions; TryParse has already
                // bounded both layers, so SetCollision's range check cannot throw.
                Runtime.Physics.Layers.SetCollision(a, b, false);
            }
        }
    }

    public void CheckContent(ContentCheck check)
    {
        foreach (string pair in ignoreLayerPairs)
        {
            if (!TryParse(pair, out _, out _))
            {
                check.Error(nameof(ignoreLayerPairs), $"\"{pair}\" is not a layer pair: expected \"a:b\" with layers 0 to 31.");
            }
        }
    }

    private static bool TryParse(string pair, out int a, out int b)
    {
        a = b = -1;
        string[] parts = pair.Split(':');
        // NumberStyles.None rejects signs and spaces: "3:7" gives 3 and 7, while "3: 7", "-1:4",
        // "3" and "3:32" fail.
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out a) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b) &&
               a is >= 0 and < LayerCollisionMatrix.LayerCount && b is >= 0 and < LayerCollisionMatrix.LayerCount;
    }
}
