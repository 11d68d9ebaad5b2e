using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyslice.Platform.Scenes;

/// <summary>Reflection over component types: which fields are authored, shared by the loader, the copier and the dump.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Authored = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> All = new();

    /// <summary>Public instance fields (unless <see cref="NotAuthoredAttribute"/>) and non-public ones marked <see cref="AuthoredAttribute"/>, base class first.</summary>
    public static FieldInfo[] AuthoredFields(Type type) => Authored.GetOrAdd(type, static t =>
        Hierarchy(t).SelectMany(static h => h.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => !f.IsInitOnly && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) &&
                               (f.IsPublic ? !f.IsDefined(typeof(NotAuthoredAttribute)) : f.IsDefined(typeof(AuthoredAttribute))))
            .ToArray());

    /// <summary>Every instance field, private ones included, base class first (backing fields of auto-properties left out).</summary>
    public static FieldInfo[] AllFields(Type type) => All.GetOrAdd(type, static t =>
        Hierarchy(t).SelectMany(static h => h.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => !f.Name.Contains('<', StringComparison.Ordinal))
            .ToArray());

    private static IEnumerable<Type> Hierarchy(Type t)
    {
        var chain = new Stack<Type>();
        for (Type? c = t; c is not null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            chain.Push(c);
        }
        return chain;
    }

    /// <summary>Copies authored fields; lists and arrays are copied element by element so a copy never shares them.</summary>
    public static void CopyAuthored(object source, object target, Func<object?, object?> map)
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
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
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
