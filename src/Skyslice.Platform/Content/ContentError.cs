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
        ? string.Create(CultureInfo.InvariantCulture, $"{OneLine(File)}:{Line}:{Column}: {OneLine(Message)}")
        : $"{OneLine(File)}: {OneLine(Message)}";

    // Authored names may hold line breaks and other control characters (JSON escapes allow them): shown escaped, a problem stays one line.
    private static string OneLine(string text)
    {
        if (!text.Any(static c => char.IsControl(c) || c is '\u2028' or '\u2029'))
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            _ = c switch
            {
                '\n' => sb.Append("\\n"),
                '\r' => sb.Append("\\r"),
                '\t' => sb.Append("\\t"),
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => sb.Append(c),
            };
        }
        return sb.ToString();
    }
}
