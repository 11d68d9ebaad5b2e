using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>A field or settable property that content fills, under the code's name.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        MemberInfo member = (MemberInfo?)field ?? property!;
        Name = member.Name;
        Type = field?.FieldType ?? property!.PropertyType;
        var context = new NullabilityInfoContext();
        Nullability = field is not null ? context.Create(field) : context.Create(property!);
        Range = member.GetCustomAttribute<RangeAttribute>();
        Member = member;
    }

    /// <summary>The field or property itself, for its documentation.</summary>
    public MemberInfo Member { get; }

    /// <summary>The values the code allows, when it names them.</summary>
    public RangeAttribute? Range { get; }

    public static MemberSlot Of(FieldInfo field) => new(field, null);

    public static MemberSlot Of(PropertyInfo property) => new(null, property);

    public string Name { get; }

    public Type Type { get; }

    public NullabilityInfo Nullability { get; }

    /// <summary>
    /// True for a reference the code declares non-nullable and leaves null until content sets it: the
    /// component needs it, so content must give it. Nullable references (<c>PathCreator?</c>) are optional.
    /// </summary>
    public bool IsRequiredIn(object fresh) =>
        !Type.IsValueType && Nullability.ReadState == NullabilityState.NotNull && Get(fresh) is null;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

/// <summary>The authored members of a type and the names that exist but are set by code only.</summary>
internal sealed class MemberTable
{
    private static readonly ConcurrentDictionary<Type, MemberTable> ComponentTables = new();
    private static readonly ConcurrentDictionary<Type, MemberTable> ObjectTables = new();

    private MemberTable(IEnumerable<MemberSlot> authored, IEnumerable<string> codeOnly)
    {
        Authored = authored.ToArray();
        ByName = Authored.GroupBy(static m => m.Name, StringComparer.Ordinal).ToDictionary(static g => g.Key, static g => g.Last(), StringComparer.Ordinal);
        CodeOnly = codeOnly.Where(n => !ByName.ContainsKey(n)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>In declaration order, base class first.</summary>
    public IReadOnlyList<MemberSlot> Authored { get; }

    public IReadOnlyDictionary<string, MemberSlot> ByName { get; }

    public IReadOnlySet<string> CodeOnly { get; }

    /// <summary>A component's authored fields as <see cref="ComponentFields.AuthoredFields"/> gives them.</summary>
    public static MemberTable ForComponent([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type)
    {
        if (ComponentTables.TryGetValue(type, out MemberTable? known))
        {
            return known;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        IEnumerable<string> codeOnly = ComponentFields.AllFields(type).Select(static f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Select(static p => p.Name))
            .Concat(type.GetFields(all).Where(static f => f.IsPublic).Select(static f => f.Name));
        return ComponentTables.GetOrAdd(type, new MemberTable(ComponentFields.AuthoredFields(type).Select(MemberSlot.Of), codeOnly));
    }

    /// <summary>
    /// An asset or nested object's public settable properties (init ones included) and public fields, unless
    /// [NotAuthored]; a string "Path" is set by the loader to the asset's own path.
    /// </summary>
    public static MemberTable ForObject([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type)
    {
        if (ObjectTables.TryGetValue(type, out MemberTable? known))
        {
            return known;
        }
        var authored = new List<MemberSlot>();
        var codeOnly = new List<string>();
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            bool settable = p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0;
            if (settable && !p.IsDefined(typeof(NotAuthoredAttribute)) && !IsLoaderPath(p.Name, p.PropertyType))
            {
                authored.Add(MemberSlot.Of(p));
            }
            else
            {
                codeOnly.Add(p.Name);
            }
        }
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!f.IsInitOnly && !f.IsDefined(typeof(NotAuthoredAttribute)) && !IsLoaderPath(f.Name, f.FieldType))
            {
                authored.Add(MemberSlot.Of(f));
            }
            else
            {
                codeOnly.Add(f.Name);
            }
        }
        return ObjectTables.GetOrAdd(type, new MemberTable(authored, codeOnly));
    }

    private static bool IsLoaderPath(string name, Type type) => name == "Path" && type == typeof(string);

    /// <summary>Sets the loader-owned "Path" of an asset, when it has one.</summary>
    public static void SetPath([DynamicallyAccessedMembers(ContentMembers.Kept)] Type t, object asset, string path)
    {
        if (t.GetProperty("Path", BindingFlags.Instance | BindingFlags.Public) is { } p && p.PropertyType == typeof(string) && p.SetMethod is not null)
        {
            p.SetValue(asset, path);
        }
        else if (t.GetField("Path", BindingFlags.Instance | BindingFlags.Public) is { } f && f.FieldType == typeof(string) && !f.IsInitOnly)
        {
            f.SetValue(asset, path);
        }
    }
}
