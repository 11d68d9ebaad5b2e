namespace Skyslice.Platform.Content;

/// <summary>Marks a plain class as a data asset kind: content files with <c>"kind": "ClassName"</c> fill its public fields.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute : Attribute;
