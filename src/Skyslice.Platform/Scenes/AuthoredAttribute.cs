namespace Skyslice.Platform.Scenes;

/// <summary>Marks a non-public field as authored content: the loader sets it and copies carry it, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
