using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Skyslice.Platform.Content;

/// <summary>
/// The summaries the code's XML documentation gives its fields and properties, read from the
/// documentation file beside each assembly, for the schema's descriptions. Empty when a file is missing.
/// </summary>
internal static class DocComments
{
    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> Files = new();

    public static string? Summary(MemberInfo member)
    {
        Type? owner = member.DeclaringType;
        if (owner is null)
        {
            return null;
        }
        string prefix = member is PropertyInfo ? "P:" : "F:";
        string id = prefix + (owner.FullName ?? owner.Name).Replace('+', '.') + "." + member.Name;
        return For(owner.Assembly).GetValueOrDefault(id);
    }

    private static IReadOnlyDictionary<string, string> For(Assembly assembly)
    {
        string name = assembly.GetName().Name ?? "";
        return Files.GetOrAdd(name, static n => Read(Path.Combine(AppContext.BaseDirectory, n + ".xml")));
    }

    private static Dictionary<string, string> Read(string path)
    {
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path))
            {
                return summaries;
            }
            foreach (XElement member in XDocument.Load(path).Descendants("member"))
            {
                if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                {
                    summaries[id] = Text(summary);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            // Without the documentation the schema describes each field by what it holds.
        }
        return summaries;
    }

    // The summary as one line of plain text: a cross-reference becomes the name it points to.
    private static string Text(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (XNode node in summary.Nodes())
        {
            sb.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => ShortName(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Value),
                XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? "",
                XElement e => e.Value,
                _ => "",
            });
        }
        return string.Join(' ', sb.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    private static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = name.IndexOf('(', StringComparison.Ordinal);
        if (paren >= 0)
        {
            name = name[..paren];
        }
        int dot = name.LastIndexOf('.');
        string last = dot >= 0 ? name[(dot + 1)..] : name;
        // A member keeps its type's name before it ("PlayManager.StartGame"), a type stands alone.
        if (cref.StartsWith("T:", StringComparison.Ordinal) || dot < 0)
        {
            return last;
        }
        string owner = name[..dot];
        int ownerDot = owner.LastIndexOf('.');
        return (ownerDot >= 0 ? owner[(ownerDot + 1)..] : owner) + "." + last;
    }
}
