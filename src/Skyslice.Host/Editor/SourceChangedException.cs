using System.Globalization;
using System.Text;
using Skyslice.Platform.Content;

namespace Skyslice.Host.Editor;

/// <summary>The file was changed since it was loaded, so a value's place in it is no longer known.</summary>
public sealed class SourceChangedException(string why) : Exception(why);
