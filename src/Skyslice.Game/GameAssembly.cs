namespace Skyslice.Game;

/// <summary>Names the game's assembly, so hosts can register its component types.</summary>
public static class GameAssembly;
