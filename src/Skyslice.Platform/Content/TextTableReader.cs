/*
 * Loads the string tables from the content's text folder, one JSON file per language, and reports
 * problems to the shared error sink instead of stopping at the first. Read drives the work: it
 * filters the files by name, has ReadOne turn each into a Table, and compares the tables with the
 * English one once they are all loaded. It then hands the plain texts on as a TextTables.
 * CheckKeys is a separate, later pass that walks another content file's tree and needs the tables
 * Read returned.
 */
using System.Text.RegularExpressions;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Content;

/// <summary>
/// Reads content/text/CODE.json, one string table per language, and checks them against each other: every
/// key of the English table in every table and no other, each text holding the same placeholders as its
/// English one, no brace that is not a placeholder.
/// </summary>
internal static partial class TextTableReader
{
    public const string Folder = "text";

    /// <summary>
    /// Accepts "de", "deu" or "pt-BR", but neither "DE" nor "pt-br": case counts, because the file
    /// name becomes the language's code as it stands.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}(-[A-Z]{2})?$")]
    private static partial Regex CodePattern();

    /// <summary>What a text's key looks like: lower-case words joined by dots or dashes (the schema says so too).</summary>
    internal const string KeyPatternText = "^[a-z0-9]+([.-][a-z0-9]+)*$";

    /// <summary>
    /// "menu.play" and "level-5.title" match; "Menu.play", "menu..play" and "menu_play" do not.
    /// </summary>
    [GeneratedRegex(KeyPatternText)]
    private static partial Regex KeyPattern();

    /// <summary>
    /// Entries holds the texts ReadOne accepted, each with its node for error positions and its
    /// placeholder numbers. Broken is a subset of Entries' keys: texts with a stray brace, whose
    /// placeholder sets cannot be relied on. Texts is null when the file gave no usable "texts"
    /// object, and Entries is then empty.
    /// </summary>
    private sealed record Table(string Code, string File, string Name, JObject? Texts, Dictionary<string, (string Text, JNode Node, SortedSet<int> Holes)> Entries, HashSet<string> Broken);

    /// <summary>The tables; an empty set when content holds no text/ folder. Every problem goes to <paramref name="errors"/>.</summary>
    public static TextTables Read(ContentPaths paths, ErrorSink errors)
    {
        string folder = Path.Combine(paths.Root, Folder);
        if (!Directory.Exists(folder))
        {
            return TextTables.Empty;
        }
        var tables = new List<Table>();
        // Sorted ordinally, so errors and languages come in the same order whatever order the file
        // system lists the files in.
        foreach (string full in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string relative = Folder + "/" + Path.GetFileName(full);
            string file = paths.Display(relative);
            // Files of another kind are passed over without an error; the comparison is
            // case-sensitive, so "de.JSON" is passed over too.
            if (!relative.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }
            string code = Path.GetFileNameWithoutExtension(full);
            if (!CodePattern().IsMatch(code))
            {
                errors.AtFile(file, $"\"{ValueReader.Clip(code)}\" is not a language code; name a table as its language, e.g. de.json or pt-BR.json.");
                continue;
            }
            if (!paths.TryResolve(relative, out _, out string resolved, out string problem))
            {
                errors.AtFile(file, problem);
                continue;
            }
            if (ReadOne(resolved, file, code, errors) is { } table)
            {
                tables.Add(table);
            }
        }
        // Looked up only after the loop, since a table such as de.json sorts before the English
        // one it is compared with.
        Table? en = tables.Find(t => t.Code == TextTables.Fallback);
        if (en is null)
        {
            errors.AtFile(paths.Display(Folder + "/" + TextTables.Fallback + ".json"), "the English table does not exist; every other language falls back to it.");
            return TextTables.Empty;
        }
        foreach (Table t in tables)
        {
            // A table without a texts object was already reported by ReadOne, and there is no node
            // here to hang further errors on.
            if (t == en || t.Texts is null)
            {
                continue;
            }
            foreach (var (key, (_, _, want)) in en.Entries)
            {
                if (!t.Entries.TryGetValue(key, out var mine))
                {
                    errors.At(t.Texts, $"the key \"{key}\" of {en.Code}.json is missing.");
                    continue;
                }
                // The stray brace has its own error already; comparing half-read placeholders
                // would add a misleading second one.
                if (t.Broken.Contains(key) || en.Broken.Contains(key))
                {
                    continue;
                }
                // Compared as sets, so a translation may reorder or repeat placeholders: "{1} of
                // {0}, {0}" agrees with "{0}, {1}", while a text with {0} alone does not.
                if (!want.SetEquals(mine.Holes))
                {
                    errors.At(mine.Node, $"holds the placeholders {Show(mine.Holes)}, but {en.Code}.json's text holds {Show(want)}; a translation keeps every placeholder.");
                }
            }
            foreach (JProperty p in t.Texts.Properties)
            {
                // The second test leaves out keys ReadOne refused, such as a malformed one, so
                // they are not reported twice.
                if (!en.Entries.ContainsKey(p.Key) && t.Entries.ContainsKey(p.Key))
                {
                    errors.AtKey(t.Texts, p, $"the key is not in {en.Code}.json; every key is English's first.");
                }
            }
        }
        // Returned even when errors were reported, so a caller has to look at the sink to know
        // whether the tables are sound.
        return new TextTables(tables.Select(t => (t.Code, t.Name, (IReadOnlyDictionary<string, string>)t.Entries.ToDictionary(e => e.Key, e => e.Value.Text, StringComparer.Ordinal))));
    }

    private static Table? ReadOne(string full, string file, string code, ErrorSink errors)
    {
        if (JsonTreeReader.ReadFile(full, file, errors) is not JObject o)
        {
            return null;
        }
        // The code stands in as the name until a usable one is read, so a Table's name is never
        // blank.
        string name = code;
        JObject? texts = null;
        foreach (JProperty p in o.Properties)
        {
            switch (p.Key)
            {
                case "$schema":
                    break;
                // The guarded case must come before the plain one, which catches what is left: a
                // value that is no string, or a blank one.
                case "name" when p.Value is JString s && s.Value.Trim().Length > 0:
                    name = s.Value.Trim();
                    break;
                case "name":
                    errors.At(p.Value, $"expected the language's own name as a text (\"Deutsch\"), found {p.Value.Describe()}.");
                    break;
                case "texts" when p.Value is JObject t:
                    texts = t;
                    break;
                case "texts":
                    errors.At(p.Value, $"expected an object of keys and texts, found {p.Value.Describe()}.");
                    break;
                default:
                    errors.AtKey(o, p, NearNames.Sentence($"unknown key \"{ValueReader.Clip(p.Key)}\" in a string table; it takes \"name\" and \"texts\"", p.Key, ["name", "texts"]));
                    break;
            }
        }
        if (o.Find("name") is null)
        {
            errors.At(o, "the table has no \"name\": the language's own name, shown in Settings.");
        }
        if (o.Find("texts") is null)
        {
            errors.At(o, "the table has no \"texts\": an object of keys and texts.");
        }
        var entries = new Dictionary<string, (string, JNode, SortedSet<int>)>(StringComparer.Ordinal);
        var broken = new HashSet<string>(StringComparer.Ordinal);
        foreach (JProperty p in texts?.Properties ?? [])
        {
            if (!KeyPattern().IsMatch(p.Key))
            {
                errors.AtKey(texts!, p, "a key is lower-case words joined by dots or dashes, e.g. \"menu.play\".");
                continue;
            }
            if (p.Value is not JString s)
            {
                errors.At(p.Value, $"expected a text, found {p.Value.Describe()}.");
                continue;
            }
            if (s.Value.Trim().Length == 0)
            {
                errors.At(p.Value, "the text is empty.");
                continue;
            }
            // The stray position counts from zero and is negative when there is none; the message
            // adds one, so index 4 reads as character 5.
            SortedSet<int> holes = TextTables.Placeholders(s.Value, out int stray);
            if (stray >= 0)
            {
                errors.At(p.Value, $"the brace at character {stray + 1} opens or closes no placeholder; placeholders are written {{0}}, {{1}}….");
                // Kept, so the key does not read as missing too; its placeholders are not compared.
                broken.Add(p.Key);
            }
            // Assigned through the indexer, so a repeated key keeps its last text where Add would
            // throw.
            entries[p.Key] = (s.Value, p.Value, holes);
        }
        return new Table(code, file, name, texts, entries, broken);
    }

    private static string Show(SortedSet<int> set) => set.Count == 0 ? "none" : string.Join(", ", set.Select(i => "{" + i + "}"));

    /// <summary>A field that names a text by key: a label's <c>textKey</c>, or any field whose name ends in <c>TextKey</c>.</summary>
    public static bool NamesAText(string field) => field == "textKey" || field.EndsWith("TextKey", StringComparison.Ordinal);

    /// <summary>Every string of a field that names a text (<see cref="NamesAText"/>) in a content file's tree that the tables do not hold.</summary>
    public static void CheckKeys(JNode? node, TextTables tables, ErrorSink errors)
    {
        // Without any language there is nothing to check against, and content that has no tables
        // would otherwise get an error for each key it names.
        if (tables.Languages.Count == 0 || node is null)
        {
            return;
        }
        switch (node)
        {
            case JObject o:
                foreach (JProperty p in o.Properties)
                {
                    // An empty string counts as naming no text and passes.
                    if (NamesAText(p.Key) && p.Value is JString s && s.Value.Length > 0 && !tables.Has(s.Value))
                    {
                        errors.At(p.Value, $"no text has the key \"{ValueReader.Clip(s.Value)}\" in {Folder}/{TextTables.Fallback}.json.");
                    }
                    // Descends whatever the field's name, so keys in nested objects and arrays are
                    // reached; strings and other plain values match no case and end the recursion.
                    CheckKeys(p.Value, tables, errors);
                }
                break;
            case JArray a:
                foreach (JNode item in a.Items)
                {
                    CheckKeys(item, tables, errors);
                }
                break;
        }
    }
}
