namespace Skyslice.Platform.Scenes;

/// <summary>
/// Marks a public method as callable from authored controls (buttons, scripts): one with no parameter, or
/// with one that content can write (true or false, a number, a text, an enum member's name, an asset).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ControlAttribute : Attribute;
