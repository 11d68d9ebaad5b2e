using System.Runtime.CompilerServices;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// Where a built object's pose was authored: the outermost entry that sets it (a template copy's entry in the
/// file that copies it, else the object's own entry), its name value, and its position value with the spans of
/// the position's numbers, when it has one.
/// </summary>
public sealed record ObjectSource(SourceSpan Entry, SourceSpan? Name, SourceSpan? Position, IReadOnlyList<SourceSpan> PositionItems);
