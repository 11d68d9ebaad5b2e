using System.Globalization;

namespace Skyslice.Platform.Content;

/// <summary>
/// One problem in a content file: the file as given (e.g. "content/scenes/main.scene.json"), the 1-based
/// line and column of the offending value (0 when the problem has no place in the file, such as a missing
/// file) and a sentence that names the JSON path and what was expected.
/// </summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    /// <summary>"&lt;file&gt;:&lt;line&gt;:&lt;column&gt;: &lt;sentence&gt;", or "&lt;file&gt;: &lt;sentence&gt;" without a place.</summary>
    public override string ToString() => Line > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{File}:{Line}:{Column}: {Message}")
        : $"{File}: {Message}";
}
