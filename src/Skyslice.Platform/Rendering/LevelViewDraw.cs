using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>One model of a <see cref="LevelView"/>, with its world matrix and tint at capture time.</summary>
public readonly record struct LevelViewDraw(Model Model, Matrix4x4 World, Color Tint, bool Unlit);
