/*
 * Gives PickUpType and ParticleType a shared set of fruit kinds.
 */
namespace Skyslice.Game.Pickups;

/// <summary>The fruit kinds.</summary>
public enum PickableObjName
{
    /// <summary>
    /// Zero, so an unset field reads as Cherries.
    /// </summary>
    Cherries = 0,
    Banana = 1,
    Apple = 2,
    Pear = 3,
    Avocado = 4,
    Orange = 5,
    Lemon = 6,
    Peach = 7,
    Peanut = 8,
    Strawberry = 9,
    Watermelon = 10,
}
