using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skyslice.Platform.Scenes;

/// <summary>Reflection over component types: which fields are authored, shared by the loader, the copier and the dump.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Authored = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> All = new();

    /// <summary>Public instance fields (unless <see cref="NotAuthoredAttribute"/>) and non-public ones marked <see cref="AuthoredAttribute"/>, base class first.</summary>
    public static FieldInfo[] AuthoredFields([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type) =>
        Authored.TryGetValue(type, out FieldInfo[]? known) ? known : Authored.GetOrAdd(type, DeclaredFields(type)
            .Where(static f => !f.IsInitOnly && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) &&
                               (f.IsPublic ? !f.IsDefined(typeof(NotAuthoredAttribute)) : f.IsDefined(typeof(AuthoredAttribute))))
            .ToArray());

    /// <summary>Every instance field, private ones included, base class first (backing fields of auto-properties left out).</summary>
    public static FieldInfo[] AllFields([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type) =>
        All.TryGetValue(type, out FieldInfo[]? known) ? known : All.GetOrAdd(type, DeclaredFields(type)
            .Where(static f => !f.Name.Contains('<', StringComparison.Ordinal))
            .ToArray());

    // The fields each class declares, from the one below Component down to the type itself.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification =
        "Every class from a component type up to Component derives from Component, whose [DynamicallyAccessedMembers] keeps these fields on each of them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every class from a component type up to Component derives from Component, whose [DynamicallyAccessedMembers] keeps these fields on each of them.")]
    private static List<FieldInfo> DeclaredFields([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type)
    {
        var chain = new Stack<Type>();
        for (Type? c = type; c is not null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            chain.Push(c);
        }
        var fields = new List<FieldInfo>();
        foreach (Type h in chain)
        {
            fields.AddRange(h.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return fields;
    }

    /// <summary>Copies authored fields; lists and arrays are copied element by element so a copy never shares them.</summary>
    public static void CopyAuthored(Component source, Component target, Func<object?, object?> map)
    {
        foreach (FieldInfo f in AuthoredFields(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), map));
        }
    }

    public static object? CopyValue(object? value, Func<object?, object?> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Array array:
            {
                Array copy = CollectionFactory.NewArray(array.GetType(), array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                IList copy = CollectionFactory.NewList(value.GetType(), list.Count);
                foreach (object? item in list)
                {
                    copy.Add(CopyValue(item, map));
                }
                return copy;
            }
            case Component or SceneObject or Transform:
                return map(value);
            default:
                return value;
        }
    }
}
