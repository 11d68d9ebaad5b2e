namespace Skyslice.Platform.Scenes;

/// <summary>Places a component type in the per-frame update order: lower first; equal places keep creation order. Default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
