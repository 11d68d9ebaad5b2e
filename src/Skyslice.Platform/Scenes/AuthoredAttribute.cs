namespace Skyslice.Platform.Scenes;

/// <summary>Marks a non-public field as authored content: the loader sets it and copies carry it, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Marks a public field as set by code only: the loader rejects it in content and copies do not carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute;

/// <summary>Marks a public parameterless method as callable from authored controls (buttons, scripts).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ControlAttribute : Attribute;
