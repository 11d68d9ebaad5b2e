using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Skyslice.Platform.Services;

/// <summary>Writes analytics lines as JSON into buffers of its own, made once: a line costs no allocation.</summary>
internal sealed class AnalyticsJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ArrayBufferWriter<byte> _bytes = new(256);
    private readonly Utf8JsonWriter _writer;
    private char[] _chars = new char[256];

    public AnalyticsJson() => _writer = new Utf8JsonWriter(_bytes, Options);

    /// <summary>The line's JSON in UTF-8, valid until the next call.</summary>
    public ReadOnlySpan<byte> Utf8(in AnalyticsLine line)
    {
        _bytes.ResetWrittenCount();
        _writer.Reset(_bytes);
        line.WriteTo(_writer);
        _writer.Flush();
        return _bytes.WrittenSpan;
    }

    /// <summary>The line's JSON as text, valid until the next call.</summary>
    public ReadOnlySpan<char> Chars(in AnalyticsLine line)
    {
        ReadOnlySpan<byte> utf8 = Utf8(line);
        if (_chars.Length < utf8.Length)
        {
            _chars = new char[System.Math.Max(utf8.Length, _chars.Length * 2)];
        }
        int n = Encoding.UTF8.GetChars(utf8, _chars);
        return _chars.AsSpan(0, n);
    }
}
