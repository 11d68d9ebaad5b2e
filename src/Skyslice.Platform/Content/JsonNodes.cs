using System.Globalization;

namespace Skyslice.Platform.Content;

/// <summary>A value read from a content file, with its place (1-based line and column) and JSON path.</summary>
internal abstract class JNode(string file, int line, int column, string path)
{
    /// <summary>The file as errors name it, e.g. "content/scenes/main.scene.json".</summary>
    public string File { get; } = file;

    public int Line { get; } = line;

    public int Column { get; } = column;

    /// <summary>"objects[3].components[1].moveSpeed"; empty for the top of the file.</summary>
    public string Path { get; } = path;

    /// <summary>Byte offset of the value's first byte in the file's text (after a byte-order mark, if any).</summary>
    public long Start { get; internal set; }

    /// <summary>Byte offset one past the value's last byte.</summary>
    public long End { get; internal set; }

    /// <summary>What the value is, for sentences: "a string", "an array"…</summary>
    public abstract string Describe();

    /// <summary>Keys longer than this are shortened in paths, so a message stays readable.</summary>
    public const int LongestKey = 60;

    public static string ChildPath(string parent, string key)
    {
        if (key.Length > LongestKey)
        {
            key = key[..LongestKey] + "…";
        }
        bool plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] is '_' or '$');
        foreach (char c in key)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c is '_' or '$';
        }
        if (plain)
        {
            return parent.Length == 0 ? key : parent + "." + key;
        }
        string quoted = "[\"" + key.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"]";
        return parent + quoted;
    }

    public static string ItemPath(string parent, int index) => parent + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>One key of an object, placed at the key itself.</summary>
internal sealed class JProperty(string key, int line, int column, JNode value)
{
    public string Key { get; } = key;

    public int Line { get; } = line;

    public int Column { get; } = column;

    public JNode Value { get; } = value;
}

internal sealed class JObject(string file, int line, int column, string path, IReadOnlyList<JProperty> properties)
    : JNode(file, line, column, path)
{
    public IReadOnlyList<JProperty> Properties { get; } = properties;

    public JProperty? Find(string key)
    {
        foreach (JProperty p in Properties)
        {
            if (string.Equals(p.Key, key, StringComparison.Ordinal))
            {
                return p;
            }
        }
        return null;
    }

    public JNode? Get(string key) => Find(key)?.Value;

    public override string Describe() => "an object";
}

internal sealed class JArray(string file, int line, int column, string path, IReadOnlyList<JNode> items)
    : JNode(file, line, column, path)
{
    public IReadOnlyList<JNode> Items { get; } = items;

    public override string Describe() => "an array";
}

internal sealed class JString(string file, int line, int column, string path, string value)
    : JNode(file, line, column, path)
{
    public string Value { get; } = value;

    public override string Describe() => "a string";
}

internal sealed class JNumber(string file, int line, int column, string path, string raw, double value)
    : JNode(file, line, column, path)
{
    /// <summary>The number as written, so integers keep every digit.</summary>
    public string Raw { get; } = raw;

    /// <summary>The value as a double; infinite when the written number is out of its range.</summary>
    public double Value { get; } = value;

    public override string Describe() => "a number";
}

internal sealed class JBool(string file, int line, int column, string path, bool value)
    : JNode(file, line, column, path)
{
    public bool Value { get; } = value;

    public override string Describe() => Value ? "true" : "false";
}

internal sealed class JNull(string file, int line, int column, string path)
    : JNode(file, line, column, path)
{
    public override string Describe() => "null";
}
