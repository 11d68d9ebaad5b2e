using System.Numerics;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Headless;

/// <summary>A point of a script: a ground point (x, 0, z) seen through the main camera, or screen pixels (y up).</summary>
public readonly record struct SimPoint(Vector2 Value, bool IsScreen)
{
    /// <summary>The pointer position for this point, in pixels from the bottom-left corner.</summary>
    public Vector2 ToScreen(GameRuntime runtime)
    {
        if (IsScreen)
        {
            return Value;
        }
        Camera camera = Camera.Main(runtime)
            ?? throw new SimScriptException("a ground point needs a camera, but the scene has no live camera.");
        Vector3 s = camera.WorldToScreenPoint(new Vector3(Value.X, 0f, Value.Y));
        return new Vector2(s.X, s.Y);
    }
}
