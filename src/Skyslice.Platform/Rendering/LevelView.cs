using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>What a level picture shows: its models placed and tinted as they stood when it was captured.</summary>
public sealed record LevelView(IReadOnlyList<LevelViewDraw> Draws, Color Background, float FieldOfView);

/// <summary>One model of a <see cref="LevelView"/>, with its world matrix and tint at capture time.</summary>
public readonly record struct LevelViewDraw(Model Model, Matrix4x4 World, Color Tint, bool Unlit);
