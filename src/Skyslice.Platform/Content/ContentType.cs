using System.Diagnostics.CodeAnalysis;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>What a listed type is to content.</summary>
public enum ContentTypeKind
{
    /// <summary>A component type scene files name by class name.</summary>
    Component,

    /// <summary>An asset kind asset files name in "kind".</summary>
    Asset,

    /// <summary>A value nested inside an asset (a model part, a particle burst).</summary>
    Nested,
}

/// <summary>A type content may name or fill, held with the members a trimmed program keeps for it.</summary>
public sealed class ContentType([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type, ContentTypeKind kind)
{
    [DynamicallyAccessedMembers(ContentMembers.Kept)]
    public Type Type { get; } = type;

    public ContentTypeKind Kind { get; } = kind;
}
