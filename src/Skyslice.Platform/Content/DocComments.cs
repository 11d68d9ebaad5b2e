using System.Collections.Concurrent;
using System.Reflection;

namespace Skyslice.Platform.Content;

/// <summary>
/// The summaries the code's documentation gives its fields and properties, for the schema's descriptions:
/// written into each assembly at build time (MemberSummaries, by the summaries generator) and handed in by
/// its content type list (<see cref="ContentTypeList.Summaries"/>), so no documentation file is read.
/// </summary>
internal static class DocComments
{
    private static readonly ConcurrentDictionary<string, string> Known = new(StringComparer.Ordinal);

    public static void Add(IReadOnlyList<(string Id, string Text)> summaries)
    {
        foreach ((string id, string text) in summaries)
        {
            Known[id] = text;
        }
    }

    public static string? Summary(MemberInfo member)
    {
        Type? owner = member.DeclaringType;
        if (owner is null)
        {
            return null;
        }
        string prefix = member is PropertyInfo ? "P:" : "F:";
        string id = prefix + (owner.FullName ?? owner.Name).Replace('+', '.') + "." + member.Name;
        return Known.GetValueOrDefault(id);
    }
}
