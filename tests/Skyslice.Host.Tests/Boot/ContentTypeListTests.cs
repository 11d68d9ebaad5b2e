/*
 * Compares GameBoot.ComponentTypes, the hand-kept list, with a registry that reflection builds
 * from the platform and game assemblies. The first test compares the two sets of types; the second
 * walks the members of each type found and asks CollectionFactory whether their array and list
 * types are listed. Failures name what to add or remove.
 */
using System.Reflection;
using Skyslice.Game;
using Skyslice.Host.Boot;
using Skyslice.Platform.Content;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Tests.Boot;

/// <summary>
/// The program names its content types in lists (so that a build compiled ahead of time keeps them); these
/// must hold exactly what reflection over the assemblies finds.
/// </summary>
public sealed class ContentTypeListTests
{
    private static readonly ComponentRegistry Found = ComponentRegistry.FromAssemblies(typeof(Component).Assembly, typeof(GameAssembly).Assembly);

    [Fact]
    public void The_listed_types_are_every_component_asset_kind_and_nested_value_of_the_game()
    {
        string[] found = Names(Found), listed = Names(GameBoot.ComponentTypes);
        // SequenceEqual decides; the two Except calls only work out the differences for the
        // message.
        Assert.True(found.SequenceEqual(listed),
            $"Add to PlatformContentTypes or GameContentTypes: {string.Join(", ", found.Except(listed))}; " +
            $"listed but not content types: {string.Join(", ", listed.Except(found))}.");
    }

    [Fact]
    public void Every_list_and_array_an_authored_field_holds_is_made_without_reflection()
    {
        // The value is thrown away: the read is here for what it sets off, and it comes before the
        // IsListed calls below.
        _ = GameBoot.ComponentTypes;
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (ContentType t in Found.AllTypes)
        {
            // Components count only their authored fields, while other kinds count all public
            // instance fields and properties.
            IEnumerable<Type> members = t.Kind == ContentTypeKind.Component
                ? ComponentFields.AuthoredFields(t.Type).Select(static f => f.FieldType)
                : t.Type.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(static f => f.FieldType)
                    .Concat(t.Type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Select(static p => p.PropertyType));
            foreach (Type m in members.Select(static m => Nullable.GetUnderlyingType(m) ?? m))
            {
                // Only arrays and List<> itself are looked at; other generic types pass unchecked.
                bool collection = m.IsArray || (m.IsGenericType && m.GetGenericTypeDefinition() == typeof(List<>));
                if (collection && !CollectionFactory.IsListed(m))
                {
                    missing.Add($"{t.Type.Name}: {m}");
                }
            }
        }
        Assert.True(missing.Count == 0, "List with ListOf or ArrayOf: " + string.Join("; ", missing));
    }

    /// <summary>
    /// The kind is part of the name, so a type listed under the wrong kind shows up as a
    /// difference.
    /// </summary>
    private static string[] Names(ComponentRegistry registry) =>
        registry.AllTypes.Select(static t => $"{t.Kind} {t.Type.FullName}").Order(StringComparer.Ordinal).ToArray();
}
