namespace Skyslice.Platform.Scenes;

/// <summary>Marks a public field as set by code only: the loader rejects it in content and copies do not carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute;
