using System.Runtime.CompilerServices;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// A value's place in a content file: the file as errors name it ("content/levels/level-05.json"), its
/// byte span in the file's text after any byte-order mark, and its line and column.
/// </summary>
public sealed record SourceSpan(string File, long Start, long End, int Line, int Column);
