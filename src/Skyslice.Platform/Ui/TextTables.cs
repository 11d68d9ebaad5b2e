using System.Text;

namespace Skyslice.Platform.Ui;

/// <summary>
/// The string tables of every language the content carries (content/text/CODE.json), by language code.
/// English is the fallback: a language the tables lack, or a key a table lacks, shows English.
/// </summary>
public sealed class TextTables
{
    /// <summary>The language every other falls back to.</summary>
    public const string Fallback = "en";

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables;
    private readonly List<LanguageName> _languages;

    /// <summary>A language of the tables: its code ("pt-BR") and its own name ("Português").</summary>
    public sealed record LanguageName(string Code, string Name);

    public TextTables(IEnumerable<(string Code, string Name, IReadOnlyDictionary<string, string> Texts)> tables)
    {
        _tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.OrdinalIgnoreCase);
        _languages = new List<LanguageName>();
        foreach (var (code, name, texts) in tables)
        {
            _tables[code] = texts;
            _languages.Add(new LanguageName(code, name));
        }
        // English first, then the others by code: the order Settings cycles through.
        _languages.Sort((a, b) => Rank(a).CompareTo(Rank(b)) is int r && r != 0 ? r : string.CompareOrdinal(a.Code, b.Code));
        static int Rank(LanguageName l) => l.Code == Fallback ? 0 : 1;
    }

    /// <summary>No tables: every key shows as itself (scenes built in code, tests without content).</summary>
    public static TextTables Empty { get; } = new([]);

    public IReadOnlyList<LanguageName> Languages => _languages;

    /// <summary>
    /// The carried language that best serves <paramref name="wanted"/>: the same code ("de"), else the same
    /// language of another region ("de-AT" gets "de", "pt" gets "pt-BR"), else English.
    /// </summary>
    public string Resolve(string? wanted)
    {
        if (string.IsNullOrWhiteSpace(wanted))
        {
            return Fallback;
        }
        string w = wanted.Trim().Replace('_', '-');
        foreach (LanguageName l in _languages)
        {
            if (string.Equals(l.Code, w, StringComparison.OrdinalIgnoreCase))
            {
                return l.Code;
            }
        }
        string primary = Primary(w);
        foreach (LanguageName l in _languages)
        {
            if (string.Equals(Primary(l.Code), primary, StringComparison.OrdinalIgnoreCase))
            {
                return l.Code;
            }
        }
        return Fallback;
    }

    /// <summary>The language's own name, or its code when the tables do not carry it.</summary>
    public string NameOf(string code) => _languages.Find(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase))?.Name ?? code;

    /// <summary>True when the English table (or any table, without one) holds <paramref name="key"/>.</summary>
    public bool Has(string key) => _tables.TryGetValue(Fallback, out var en) && en.ContainsKey(key);

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/> with its placeholders ({0}, {1}…)
    /// filled from <paramref name="args"/>; English where the language lacks the key, the key itself where
    /// English lacks it too.
    /// </summary>
    public string Get(string language, string key, IReadOnlyList<string>? args = null)
    {
        string? text = null;
        if (_tables.TryGetValue(language, out var table) && table.TryGetValue(key, out string? t))
        {
            text = t;
        }
        else if (_tables.TryGetValue(Fallback, out var en) && en.TryGetValue(key, out string? e))
        {
            text = e;
        }
        return Fill(text ?? key, args);
    }

    /// <summary>Replaces each {n} with the n-th argument; a placeholder with no argument is left as written.</summary>
    public static string Fill(string text, IReadOnlyList<string>? args)
    {
        if (text.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{' && TryPlaceholder(text, i, out int index, out int end))
            {
                if (args is not null && index < args.Count)
                {
                    sb.Append(args[index]);
                    i = end;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The placeholder numbers a text holds, or the place of a brace that opens or closes none.</summary>
    public static SortedSet<int> Placeholders(string text, out int strayBrace)
    {
        var found = new SortedSet<int>();
        strayBrace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{')
            {
                if (TryPlaceholder(text, i, out int index, out int end))
                {
                    found.Add(index);
                    i = end;
                    continue;
                }
                strayBrace = strayBrace < 0 ? i : strayBrace;
            }
            else if (text[i] == '}')
            {
                strayBrace = strayBrace < 0 ? i : strayBrace;
            }
        }
        return found;
    }

    private static bool TryPlaceholder(string text, int open, out int index, out int end)
    {
        index = 0;
        end = open + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end]) && end - open <= 2)
        {
            index = index * 10 + (text[end] - '0');
            end++;
        }
        return end > open + 1 && end < text.Length && text[end] == '}';
    }

    private static string Primary(string code)
    {
        int dash = code.IndexOf('-', StringComparison.Ordinal);
        return (dash < 0 ? code : code[..dash]).ToLowerInvariant();
    }

    /// <summary>
    /// The language the system asks for: on Windows <paramref name="windowsUiLanguage"/>, the user's interface
    /// language ("de-DE"); elsewhere the first set of LC_ALL, LC_MESSAGES, LANG and LANGUAGE ("de_DE.UTF-8"
    /// gives "de-DE"; "C" and "POSIX" give English). Null when none is set.
    /// </summary>
    public static string? SystemLanguage(Func<string, string?> environment, bool windows, string? windowsUiLanguage)
    {
        if (windows)
        {
            return string.IsNullOrWhiteSpace(windowsUiLanguage) ? null : windowsUiLanguage.Trim();
        }
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            string? value = environment(name);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }
            // LANGUAGE is a list ("fr:en"); the others a single locale ("pt_BR.UTF-8@euro").
            string first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            int cut = first.IndexOfAny(['.', '@']);
            string locale = (cut < 0 ? first : first[..cut]).Replace('_', '-');
            if (locale.Length == 0)
            {
                continue;
            }
            return locale is "C" or "POSIX" ? Fallback : locale;
        }
        return null;
    }
}
