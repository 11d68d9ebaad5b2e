namespace Skyslice.Platform.Scenes;

/// <summary>Marks a public parameterless method as callable from authored controls (buttons, scripts).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ControlAttribute : Attribute;
