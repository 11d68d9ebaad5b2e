using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Skyslice.Platform.Scenes;

/// <summary>
/// Makes the lists and arrays that authored fields hold, for the content loader and for copies. Lists come
/// and arrays from factories registered by <see cref="Content.ContentTypeList.ListOf{T}"/> and
/// <see cref="Content.ContentTypeList.ArrayOf{T}"/>; where code can be made at
/// run time (not in a build compiled ahead of time) other lists are made by reflection, for the tests' own types.
/// </summary>
public static class CollectionFactory
{
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> Lists = new();
    private static readonly ConcurrentDictionary<Type, Func<int, Array>> Arrays = new();

    public static void RegisterList<T>() => Lists.TryAdd(typeof(List<T>), static n => new List<T>(n));

    public static void RegisterArray<T>() => Arrays.TryAdd(typeof(T[]), static n => new T[n]);

    /// <summary>True when <paramref name="collectionType"/> (a <c>List&lt;T&gt;</c> or <c>T[]</c>) is made without reflection.</summary>
    public static bool IsListed(Type collectionType) => Lists.ContainsKey(collectionType) || Arrays.ContainsKey(collectionType);

    /// <summary>An array of <paramref name="arrayType"/> with <paramref name="length"/> empty elements.</summary>
    public static Array NewArray(Type arrayType, int length) =>
        Arrays.TryGetValue(arrayType, out Func<int, Array>? make) ? make(length) : Array.CreateInstanceFromArrayType(arrayType, length);

    /// <summary>An empty <paramref name="listType"/> (a <c>List&lt;T&gt;</c>) with room for <paramref name="capacity"/> items.</summary>
    public static IList NewList(Type listType, int capacity)
    {
        if (Lists.TryGetValue(listType, out Func<int, IList>? make))
        {
            return make(capacity);
        }
        if (!listType.IsGenericType || listType.GetGenericTypeDefinition() != typeof(List<>))
        {
            throw new ArgumentException($"{listType} is not a List<T>.", nameof(listType));
        }
        if (RuntimeFeature.IsDynamicCodeSupported)
        {
            // Tests and JIT builds use list types of their own; a build compiled ahead of time never comes here.
            return ByReflection(listType, capacity);
        }
        throw new InvalidOperationException($"{listType} is not listed with ContentTypeList.ListOf, so this program cannot make one.");
    }

    [RequiresDynamicCode("The list type may need code made at run time.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "listType is a List<T>, whose constructors the DynamicDependency keeps.")]
    private static IList ByReflection(Type listType, int capacity) => (IList)Activator.CreateInstance(listType, capacity)!;
}
