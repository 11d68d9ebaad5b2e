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
    private static readonly Type[] PlatformAssetKinds =
        [typeof(Model), typeof(Material), typeof(Sprite), typeof(ParticleSetup), typeof(SoundClip)];

    private readonly Dictionary<string, Type> _components;
    private readonly Dictionary<string, Type> _assets;

    private ComponentRegistry(Dictionary<string, Type> components, Dictionary<string, Type> assets)
    {
        _components = components;
        _assets = assets;
        ComponentTypes = components.Values.OrderBy(static t => t.Name, StringComparer.Ordinal).ToArray();
        AssetKinds = assets.Values.OrderBy(static t => t.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Registers every public, non-abstract <see cref="Component"/> subclass with a public parameterless
    /// constructor and every [DataAsset] class of <paramref name="assemblies"/>. Throws when two types
    /// share a name, since content could not tell them apart.
    /// </summary>
    public static ComponentRegistry FromAssemblies(params Assembly[] assemblies)
    {
        var components = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assets = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type t in PlatformAssetKinds)
        {
            assets[t.Name] = t;
        }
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
                    Add(components, t, "component type");
                }
                else if (t.IsDefined(typeof(DataAssetAttribute), inherit: false))
                {
                    Add(assets, t, "asset kind");
                }
            }
        }
        return new ComponentRegistry(components, assets);
    }

    private static void Add(Dictionary<string, Type> map, Type t, string what)
    {
        if (map.TryGetValue(t.Name, out Type? other) && other != t)
        {
            throw new InvalidOperationException($"Two {what}s are named \"{t.Name}\": {other.FullName} and {t.FullName}; content names types by class name, so one must be renamed.");
        }
        map[t.Name] = t;
    }

    /// <summary>Every registered component type, by name.</summary>
    public IReadOnlyList<Type> ComponentTypes { get; }

    /// <summary>Every asset kind (Platform asset classes and data assets), by name.</summary>
    public IReadOnlyList<Type> AssetKinds { get; }

    public bool HasComponentType(string name) => _components.ContainsKey(name);

    /// <summary>The component type a scene file names, or null.</summary>
    public Type? FindComponentType(string name) => _components.GetValueOrDefault(name);

    /// <summary>The asset class an asset file's "kind" names, or null.</summary>
    public Type? FindAssetKind(string kind) => _assets.GetValueOrDefault(kind);

    /// <summary>True for the classes asset files can hold (the field of such a type takes an asset path).</summary>
    public bool IsAssetKind(Type type) => _assets.TryGetValue(type.Name, out Type? t) && t == type;

    internal IEnumerable<string> ComponentNames => _components.Keys;

    internal IEnumerable<string> AssetKindNames => _assets.Keys;
}
