namespace Skyslice.Host.Headless;

/// <summary>A script that cannot run: malformed, or naming an unknown action, object or type.</summary>
public sealed class SimScriptException(string message) : Exception(message);
