namespace Skyslice.Platform.Content;

/// <summary>Broken content: every problem found in a file (or a set of files), one line each.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IEnumerable<ContentError> errors)
        : this(errors.ToArray())
    {
    }

    public ContentException(ContentError error)
        : this([error])
    {
    }

    private ContentException(ContentError[] errors)
        : base(string.Join('\n', errors.Select(static e => e.ToString())))
    {
        Errors = errors;
    }

    /// <summary>The problems, in the order they were found; never empty.</summary>
    public IReadOnlyList<ContentError> Errors { get; }
}
