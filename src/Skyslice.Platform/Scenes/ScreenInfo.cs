namespace Skyslice.Platform.Scenes;

/// <summary>The size of the screen the runtime draws to, in pixels.</summary>
public readonly record struct ScreenInfo(int Width, int Height);
