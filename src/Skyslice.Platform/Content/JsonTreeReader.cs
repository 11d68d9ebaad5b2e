/*
 * Parses UTF-8 JSON into nodes by recursive descent over one forward-only reader. ReadFile fetches
 * the bytes and hands them to Parse, which builds a State for the run and calls ReadValue on the
 * root; ReadValue and ReadValueAt then call each other once per nested value. State is shared by
 * the whole descent: it maps byte offsets to lines and columns, holds the error sink and remembers
 * the path being read. Problems that stop parsing travel as exceptions to Parse, which turns them
 * into one error and returns null, while a duplicate key is only reported and parsing goes on.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyslice.Platform.Content;

/// <summary>
/// Reads JSON into a small tree that keeps the line, column and path of every value. Comments (<c>//</c>
/// and <c>/* */</c>) are skipped; places count them as the text they are. Syntax errors,
/// duplicate keys and over-deep nesting become content errors; nothing else is thrown.
/// </summary>
internal static class JsonTreeReader
{
    /// <summary>
    /// Counts nested objects and arrays with the root as level 1, so a container at level 65 is
    /// refused while a plain value inside level 64 is still accepted.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Applied only by ReadFile through ContentFiles; Parse takes a span of whatever length it is
    /// given.
    /// </summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>Reads and parses a content file; null (with errors reported) when it cannot be read or is malformed.</summary>
    public static JNode? ReadFile(string fullPath, string file, ErrorSink errors)
    {
        byte[]? bytes = ContentFiles.ReadBytes(fullPath, MaxBytes, file, errors);
        return bytes is null ? null : Parse(bytes, file, errors);
    }

    /// <summary>
    /// A non-null result does not mean there were no errors: duplicate keys are added to the sink
    /// and the tree is still returned. Callers that need a clean file must look at the sink too.
    /// </summary>
    public static JNode? Parse(ReadOnlySpan<byte> utf8, string file, ErrorSink errors)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            // The byte order mark is cut before State and the reader are made, so both count from
            // the byte after it. Node Start and End do as well: in a file with the mark they are 3
            // less than the offset in the file.
            utf8 = utf8[3..];
        }
        var state = new State(file, utf8, errors);
        if (utf8.Trim(" \t\r\n"u8).IsEmpty)
        {
            errors.Add(new ContentError(file, 1, 1, "the file is empty: expected a JSON object."));
            return null;
        }
        // The reader's own limit is set to twice MaxDepth so that the check in ReadValueAt fires
        // first, at level 65, with the path and the place of the opening bracket.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = false,
            MaxDepth = MaxDepth * 2,
        });
        try
        {
            // The reader is a mutable struct, so it goes by ref everywhere; a copy would advance
            // alone and leave the caller on an old token.
            Next(ref reader);
            JNode root = ReadValue(ref reader, state, "", 1);
            // Reading once more after the root makes the reader examine the rest of the text, so
            // trailing content cannot pass unnoticed. Trailing white space and comments yield no
            // token.
            if (reader.Read())
            {
                (int line, int column) = state.Position(reader.TokenStartIndex);
                errors.Add(new ContentError(file, line, column, "syntax error: more JSON follows the end of the top-level value."));
                return null;
            }
            return root;
        }
        catch (TooDeepException deep)
        {
            errors.Add(new ContentError(file, deep.Line, deep.Column,
                $"{Prefix(deep.Path)}the JSON is nested deeper than {MaxDepth} levels."));
        }
        catch (JsonException ex)
        {
            (int line, int column) = state.PositionOf(ex.LineNumber, ex.BytePositionInLine, reader.TokenStartIndex);
            // A JsonException thrown by this class carries no line, so PositionOf falls back to
            // the start of the last token.
            errors.Add(new ContentError(file, line, column, $"{Prefix(state.CurrentPath)}syntax error: {Clean(ex.Message)}"));
        }
        catch (InvalidOperationException ex)
        {
            // Raised for strings that are not valid UTF-8 or hold broken escapes.
            (int line, int column) = state.Position(reader.TokenStartIndex);
            errors.Add(new ContentError(file, line, column, $"{Prefix(state.CurrentPath)}syntax error: {Clean(ex.Message)}"));
        }
        return null;
    }

    // Every value keeps its byte span, so a tool can change one value and leave every other byte of the file as it was.
    private static JNode ReadValue(ref Utf8JsonReader r, State s, string path, int depth)
    {
        // Start must be taken before descending, because the reader then moves on. BytesConsumed
        // afterwards lies just past the value's last byte: in {"a":12} the number has Start 5 and
        // End 7, and the object 0 and 8.
        long start = r.TokenStartIndex;
        JNode node = ReadValueAt(ref r, s, path, depth);
        node.Start = start;
        node.End = r.BytesConsumed;
        return node;
    }

    /// <summary>
    /// Expects the reader on the first token of the value and leaves it on the last one, the
    /// closing bracket for a container. The loops below rely on this to find the next key, item or
    /// end with a single Next.
    /// </summary>
    private static JNode ReadValueAt(ref Utf8JsonReader r, State s, string path, int depth)
    {
        (int line, int column) = s.Position(r.TokenStartIndex);
        s.CurrentPath = path;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                if (depth > MaxDepth)
                {
                    throw new TooDeepException(line, column, path);
                }
                var props = new List<JProperty>();
                HashSet<string>? keys = null;
                while (true)
                {
                    Next(ref r);
                    if (r.TokenType == JsonTokenType.EndObject)
                    {
                        break;
                    }
                    (int kl, int kc) = s.Position(r.TokenStartIndex);
                    string key = r.GetString() ?? "";
                    Next(ref r);
                    // The value is read before the duplicate check, since the reader has to get
                    // past it either way. The first value of a repeated key is the one kept, and
                    // errors inside a later one are still reported.
                    JNode value = ReadValue(ref r, s, JNode.ChildPath(path, key), depth + 1);
                    keys ??= new HashSet<string>(StringComparer.Ordinal);
                    if (keys.Add(key))
                    {
                        props.Add(new JProperty(key, kl, kc, value));
                    }
                    else
                    {
                        s.Errors.Add(new ContentError(s.File, kl, kc,
                            $"{Prefix(JNode.ChildPath(path, key))}the key \"{ValueReader.Clip(key)}\" appears twice in this object."));
                    }
                    // The child left its own path behind. Restoring the container's path makes a
                    // syntax error between two members, such as a missing comma, name the
                    // container and not the finished child.
                    s.CurrentPath = path;
                }
                return new JObject(s.File, line, column, path, props);
            }
            case JsonTokenType.StartArray:
            {
                if (depth > MaxDepth)
                {
                    throw new TooDeepException(line, column, path);
                }
                var items = new List<JNode>();
                while (true)
                {
                    Next(ref r);
                    if (r.TokenType == JsonTokenType.EndArray)
                    {
                        break;
                    }
                    // items.Count is taken before the item is added, so it is the item's own
                    // 0-based index.
                    items.Add(ReadValue(ref r, s, JNode.ItemPath(path, items.Count), depth + 1));
                    s.CurrentPath = path;
                }
                return new JArray(s.File, line, column, path, items);
            }
            case JsonTokenType.String:
                return new JString(s.File, line, column, path, r.GetString() ?? "");
            case JsonTokenType.Number:
            {
                // The text is kept beside the double because the double loses its form: 1.50 and
                // 1.5 give the same value but different raw text. NaN marks text that
                // double.TryParse rejects.
                string raw = Encoding.UTF8.GetString(r.ValueSpan);
                double value = double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN;
                return new JNumber(s.File, line, column, path, raw, value);
            }
            case JsonTokenType.True:
                return new JBool(s.File, line, column, path, true);
            case JsonTokenType.False:
                return new JBool(s.File, line, column, path, false);
            case JsonTokenType.Null:
                return new JNull(s.File, line, column, path);
            default:
                throw new JsonException($"unexpected {r.TokenType}.");
        }
    }

    /// <summary>
    /// Turns the end of input into an exception, so callers can count on having a token after each
    /// call.
    /// </summary>
    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new JsonException("the file ends before the JSON is complete.");
        }
    }

    private static string Prefix(string path) => path.Length == 0 ? "" : path + ": ";

    // The reader's messages end with its own 0-based place; the error line already carries the place.
    private static string Clean(string message)
    {
        // For example, "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine:
        // 5." becomes "'x' is an invalid start of a value."
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        }
        string text = OneLine((cut >= 0 ? message[..cut] : message).Trim().TrimEnd('|').Trim());
        // A bad literal is quoted with the rest of the buffer after it: keep the start of the quote only.
        const int LongestQuote = 24;
        // The search starts at 1 to step over the opening quote. With the closing quote at index
        // 40, the first 24 characters stay (the opening quote and 23 more), then an ellipsis, then
        // the text from the closing quote on.
        int quoteEnd = text.StartsWith('\'') ? text.IndexOf("' is ", 1, StringComparison.Ordinal) : -1;
        if (quoteEnd > LongestQuote)
        {
            text = text[..LongestQuote] + "…" + text[quoteEnd..];
        }
        if (text.Length > 0)
        {
            text = char.ToLowerInvariant(text[0]) + text[1..];
        }
        return text.EndsWith('.') ? text : text + ".";
    }

    // Every problem is one line: runs of white space, line breaks among them, become one space.
    private static string OneLine(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                // White space is only noted here and written before the next visible character, so
                // none is left at either end: " a\r\n b " becomes "a b".
                space = true;
                continue;
            }
            if (space && sb.Length > 0)
            {
                sb.Append(' ');
            }
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Derives from Exception directly, so the JsonException handler does not take it, and carries
    /// the place and path found at the bracket.
    /// </summary>
    private sealed class TooDeepException(int line, int column, string path) : Exception
    {
        public int Line { get; } = line;

        public int Column { get; } = column;

        public string Path { get; } = path;
    }

    /// <summary>Turns byte offsets into 1-based lines and columns (UTF-16 units, as editors count them).</summary>
    private sealed class State
    {
        private readonly byte[] _text;
        /// <summary>
        /// Byte offset of each line's first byte, in ascending order as the binary search needs.
        /// The leading 0 ensures that every offset has a line.
        /// </summary>
        private readonly List<int> _lineStarts = [0];
        /// <summary>
        /// The last place Position returned, kept so that many values on one long line do not each
        /// cause a count from its start.
        /// </summary>
        private int _lastOffset;
        private int _lastLine;
        private int _lastColumn = 1;

        public State(string file, ReadOnlySpan<byte> text, ErrorSink errors)
        {
            File = file;
            Errors = errors;
            // Copied because a class cannot hold a span in a field.
            _text = text.ToArray();
            // A line ends at LF, CRLF or a lone CR, as editors count lines.
            for (int i = 0; i < _text.Length; i++)
            {
                // In CRLF only the LF counts, so "a\r\nb" has line starts 0 and 3.
                if (_text[i] == (byte)'\n' || (_text[i] == (byte)'\r' && (i + 1 == _text.Length || _text[i + 1] != (byte)'\n')))
                {
                    _lineStarts.Add(i + 1);
                }
            }
        }

        public string File { get; }

        public ErrorSink Errors { get; }

        public string CurrentPath { get; set; } = "";

        public (int Line, int Column) Position(long offset)
        {
            int at = (int)System.Math.Clamp(offset, 0, _text.Length);
            int line = _lineStarts.BinarySearch(at);
            if (line < 0)
            {
                line = ~line - 1;
            }
            // Values arrive in file order, so columns are counted on from the last place on the same line.
            int from = _lineStarts[line];
            int column = 1;
            // The cached place serves only when it is on the same line and not after the wanted
            // offset; otherwise counting starts at the line's first byte.
            if (line == _lastLine && at >= _lastOffset && _lastOffset >= from)
            {
                from = _lastOffset;
                column = _lastColumn;
            }
            for (int i = from; i < at; i++)
            {
                byte b = _text[i];
                // Continuation bytes add nothing, and a four-byte character adds 2 because UTF-16
                // stores it as a surrogate pair.
                if ((b & 0xC0) != 0x80)
                {
                    column += b >= 0xF0 ? 2 : 1;
                }
            }
            _lastLine = line;
            _lastOffset = at;
            _lastColumn = column;
            return (line + 1, column);
        }

        public (int Line, int Column) PositionOf(long? line0, long? bytePosInLine, long fallbackOffset)
        {
            if (line0 is { } l && bytePosInLine is { } b && l >= 0 && l < _lineStarts.Count)
            {
                long offset = _lineStarts[(int)l] + b;
                // Forgets the cached place, so the column is counted from the start of the line.
                _lastLine = -1;
                return Position(offset);
            }
            return Position(fallbackOffset);
        }
    }
}
