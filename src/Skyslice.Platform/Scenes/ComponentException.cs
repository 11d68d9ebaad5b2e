namespace Skyslice.Platform.Scenes;

/// <summary>An exception thrown by a component, with the component named.</summary>
public sealed class ComponentException(Component component, Exception inner)
    : Exception($"{component}: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
