using System.Numerics;

namespace Skyslice.Platform.Rendering;

/// <summary>What a level picture shows: its models placed and tinted as they stood when it was captured.</summary>
public sealed record LevelView(IReadOnlyList<LevelViewDraw> Draws, Color Background, float FieldOfView);
