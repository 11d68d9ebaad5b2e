using Raylib_cs;

namespace Skyslice.Desktop.Rendering;

/// <summary>A texture an interface image shows; render textures are stored bottom row first.</summary>
internal readonly record struct Picture(Texture2D Texture, bool FlippedY);
