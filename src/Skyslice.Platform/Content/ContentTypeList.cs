using System.Diagnostics.CodeAnalysis;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// The types an assembly gives content, listed in code rather than found by reflection, so that a program
/// compiled ahead of time keeps each of them with exactly <see cref="ContentMembers.Kept"/>. A test checks
/// every list against the assembly's types.
/// </summary>
public sealed class ContentTypeList
{
    private readonly List<ContentType> _types = [];

    public IReadOnlyList<ContentType> Types => _types;

    /// <summary>
    /// The summaries of the assembly's fields and properties by documentation id, as its generated
    /// <c>MemberSummaries.All</c> holds them: the schema describes each authored field with its own.
    /// </summary>
    public ContentTypeList Summaries(IReadOnlyList<(string Id, string Text)> summaries)
    {
        DocComments.Add(summaries);
        return this;
    }

    /// <summary>A component type scene files may name.</summary>
    public ContentTypeList Component<[DynamicallyAccessedMembers(ContentMembers.Kept)] T>()
        where T : Component, new()
    {
        _types.Add(new ContentType(typeof(T), ContentTypeKind.Component));
        return this;
    }

    /// <summary>An asset kind asset files may name.</summary>
    public ContentTypeList Asset<[DynamicallyAccessedMembers(ContentMembers.Kept)] T>()
        where T : class, new()
    {
        _types.Add(new ContentType(typeof(T), ContentTypeKind.Asset));
        return this;
    }

    /// <summary>A value type or class that sits inside an asset's fields.</summary>
    public ContentTypeList Nested<[DynamicallyAccessedMembers(ContentMembers.Kept)] T>()
        where T : new()
    {
        _types.Add(new ContentType(typeof(T), ContentTypeKind.Nested));
        return this;
    }

    /// <summary>A <c>List&lt;T&gt;</c> that content fills or copies copy, made without reflection.</summary>
    public ContentTypeList ListOf<T>()
    {
        CollectionFactory.RegisterList<T>();
        return this;
    }

    /// <summary>A <c>T[]</c> that content fills or copies copy, made without reflection.</summary>
    public ContentTypeList ArrayOf<T>()
    {
        CollectionFactory.RegisterArray<T>();
        return this;
    }
}
