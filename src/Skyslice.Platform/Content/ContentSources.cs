using System.Runtime.CompilerServices;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// Where the objects and fields of scenes built by a library with <see cref="ContentLibrary.KeepSources"/> came
/// from, so the editor can write a moved object's position back into its file and change nothing else.
/// </summary>
public static class ContentSources
{
    private static readonly ConditionalWeakTable<SceneObject, ObjectPlan> Objects = new();
    private static readonly ConditionalWeakTable<Component, ComponentPlan> Components = new();

    internal static void Keep(SceneObject obj, ObjectPlan plan) => Objects.AddOrUpdate(obj, plan);

    internal static void Keep(Component component, ComponentPlan plan) => Components.AddOrUpdate(component, plan);

    /// <summary>Where <paramref name="obj"/>'s pose was authored; null for an object not built from content kept so.</summary>
    public static ObjectSource? Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!Objects.TryGetValue(obj, out ObjectPlan? plan) || plan.PoseEntry is not { } entry)
        {
            return null;
        }
        JNode? position = entry.Get("position");
        return new ObjectSource(Span(entry), entry.Get("name") is { } name ? Span(name) : null,
            position is null ? null : Span(position),
            position is JArray items ? items.Items.Select(Span).ToArray() : []);
    }

    /// <summary>
    /// Where the authored field <paramref name="field"/> of <paramref name="component"/> was written, with the spans
    /// of its items when it is an array; null when it was left at its default or the component was not kept.
    /// </summary>
    public static (SourceSpan Value, IReadOnlyList<SourceSpan> Items)? FieldOf(Component component, string field)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!Components.TryGetValue(component, out ComponentPlan? plan))
        {
            return null;
        }
        foreach (FieldDraft d in plan.Drafts)
        {
            if (d.Member.Name == field)
            {
                JNode value = d.Property.Value;
                return (Span(value), value is JArray a ? a.Items.Select(Span).ToArray() : []);
            }
        }
        return null;
    }

    private static SourceSpan Span(JNode n) => new(n.File, n.Start, n.End, n.Line, n.Column);
}
