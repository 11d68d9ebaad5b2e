using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>A record shape of level data: a fruit, how many of it, and whether it is an objective. Nothing reads it.</summary>
[Serializable]
public sealed class FruitObjective
{
    public SceneObject? Fruit;
    public int Amount;
    public bool isObjective;
}
