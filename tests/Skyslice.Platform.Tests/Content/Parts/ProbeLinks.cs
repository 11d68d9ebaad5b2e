using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Tests.Content.Parts;

/// <summary>A component that refers to objects, transforms, components and a template.</summary>
public sealed class ProbeLinks : Component
{
    public SceneObject? target;
    public Transform? anchor;
    public ProbeValues? values;
    public Component? any;
    public List<ProbeValues> many = new();
    public SceneObject? prefab;
}
