using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// The component types scene files may name, by class name, and the asset kinds asset files may name
/// (the Platform's Model, Material, Sprite, ParticleSetup and SoundClip, plus every [DataAsset] class).
/// Built once at start-up; read-only afterwards, so any thread may use it.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly ContentTypeList PlatformAssetKinds = new ContentTypeList()
        .Asset<Model>().Asset<Material>().Asset<Sprite>().Asset<ParticleSetup>().Asset<SoundClip>();

    private readonly Dictionary<string, ContentType> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentType> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ContentType> _all = new();

    private ComponentRegistry(IEnumerable<ContentType> types)
    {
        foreach (ContentType t in PlatformAssetKinds.Types.Concat(types))
        {
            switch (t.Kind)
            {
                case ContentTypeKind.Component:
                    Add(_components, t, "component type");
                    break;
                case ContentTypeKind.Asset:
                    Add(_assets, t, "asset kind");
                    break;
            }
            _all.TryAdd(t.Type, t);
        }
        ComponentTypes = _components.Values.Select(static t => t.Type).OrderBy(static t => t.Name, StringComparer.Ordinal).ToArray();
        AssetKinds = _assets.Values.Select(static t => t.Type).OrderBy(static t => t.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The types the given lists name (see <see cref="ContentTypeList"/>), with the Platform's asset kinds.
    /// Throws when two types share a name, since content could not tell them apart.
    /// </summary>
    public static ComponentRegistry From(params ContentTypeList[] lists) => new(lists.SelectMany(static l => l.Types));

    /// <summary>
    /// Registers every public, non-abstract <see cref="Component"/> subclass with a public parameterless
    /// constructor and every [DataAsset] class of <paramref name="assemblies"/>, and the game's own types
    /// nested in their fields, found by reflection. Throws when two types share a name, since content could
    /// not tell them apart. A program compiled ahead of time lists its types with <see cref="From"/> instead.
    /// </summary>
    [RequiresUnreferencedCode("Finds content types by reflection over whole assemblies; a trimmed program lists them with ComponentRegistry.From.")]
    public static ComponentRegistry FromAssemblies(params Assembly[] assemblies)
    {
        var found = new List<ContentType>();
        var nested = new HashSet<Type>();
        foreach (Assembly assembly in assemblies.Distinct())
        {
            foreach (Type t in assembly.GetExportedTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters)
                {
                    continue;
                }
                if (t.IsSubclassOf(typeof(Component)) && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    found.Add(new ContentType(t, ContentTypeKind.Component));
                }
                else if (t.IsDefined(typeof(DataAssetAttribute), inherit: false))
                {
                    found.Add(new ContentType(t, ContentTypeKind.Asset));
                }
            }
        }
        foreach (ContentType t in PlatformAssetKinds.Types.Concat(found.Where(static f => f.Kind == ContentTypeKind.Asset)).ToArray())
        {
            AddNested(t.Type, nested, found);
        }
        return new ComponentRegistry(found);
    }

    /// <summary>The game's own classes and structs that sit in an asset's members, and theirs in turn.</summary>
    [RequiresUnreferencedCode("Walks member types by reflection.")]
    public static IEnumerable<Type> NestedTypesOf(Type type)
    {
        var seen = new HashSet<Type>();
        var list = new List<ContentType>();
        AddNested(type, seen, list);
        return list.Select(static t => t.Type);
    }

    [RequiresUnreferencedCode("Walks member types by reflection.")]
    private static void AddNested(Type type, HashSet<Type> seen, List<ContentType> found)
    {
        MemberTable table = MemberTable.ForObject(type);
        foreach (MemberSlot m in table.Authored)
        {
            Type t = Nullable.GetUnderlyingType(m.Type) ?? m.Type;
            t = ValueReader.ElementType(t, null)?.Type ?? t;
            if (ValueReader.IsNestable(t) && !t.IsEnum && t != typeof(Model) && !t.IsDefined(typeof(DataAssetAttribute), inherit: false) &&
                !PlatformAssetKinds.Types.Any(k => k.Type == t) && seen.Add(t))
            {
                found.Add(new ContentType(t, ContentTypeKind.Nested));
                AddNested(t, seen, found);
            }
        }
    }

    private static void Add(Dictionary<string, ContentType> map, ContentType t, string what)
    {
        if (map.TryGetValue(t.Type.Name, out ContentType? other) && other.Type != t.Type)
        {
            throw new InvalidOperationException($"Two {what}s are named \"{t.Type.Name}\": {other.Type.FullName} and {t.Type.FullName}; content names types by class name, so one must be renamed.");
        }
        map[t.Type.Name] = t;
    }

    /// <summary>Every registered component type, by name.</summary>
    public IReadOnlyList<Type> ComponentTypes { get; }

    /// <summary>Every asset kind (Platform asset classes and data assets), by name.</summary>
    public IReadOnlyList<Type> AssetKinds { get; }

    /// <summary>Every type this registry holds: component types, asset kinds and the values nested in assets.</summary>
    public IEnumerable<ContentType> AllTypes => _all.Values;

    public bool HasComponentType(string name) => _components.ContainsKey(name);

    /// <summary>The component type a scene file names, or null.</summary>
    [return: DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type? FindComponentType(string name) => _components.GetValueOrDefault(name)?.Type;

    /// <summary>The asset class an asset file's "kind" names, or null.</summary>
    [return: DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type? FindAssetKind(string kind) => _assets.GetValueOrDefault(kind)?.Type;

    /// <summary>True for the classes asset files can hold (the field of such a type takes an asset path).</summary>
    public bool IsAssetKind(Type type) => _assets.TryGetValue(type.Name, out ContentType? t) && t.Type == type;

    /// <summary>A value type nested in assets that this registry lists, or null.</summary>
    [return: DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type? FindNested(Type type) => _all.TryGetValue(type, out ContentType? t) && t.Kind == ContentTypeKind.Nested ? t.Type : null;

    /// <summary>A registered type as held here, with its kept members; throws for a type this registry does not hold.</summary>
    [return: DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type Registered(Type type) => _all.TryGetValue(type, out ContentType? t)
        ? t.Type
        : throw new ArgumentException($"{type} is not a content type of this registry.", nameof(type));

    internal IEnumerable<string> ComponentNames => _components.Keys;

    internal IEnumerable<string> AssetKindNames => _assets.Keys;
}
