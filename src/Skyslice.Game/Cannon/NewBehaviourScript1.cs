using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Cannon;

/// <summary>A component of the cannon prototype without behaviour; scenes may carry it.</summary>
public sealed class NewBehaviourScript1 : Component;
