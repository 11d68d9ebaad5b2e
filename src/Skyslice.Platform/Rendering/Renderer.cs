using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Rendering;

/// <summary>Something the host draws for its object. Disabling the component hides it.</summary>
public abstract class Renderer : Component
{
    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}
