namespace Skyslice.Game.Flow;

/// <summary>A won level: its zero-based index in the catalogue and the stars the win earned (1 to 3).</summary>
public readonly record struct LevelResult(int Level, int Stars);
