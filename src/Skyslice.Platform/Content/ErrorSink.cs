namespace Skyslice.Platform.Content;

/// <summary>Collects the problems of one read, each at a value or key, with its JSON path in front of the sentence.</summary>
internal sealed class ErrorSink
{
    private readonly List<ContentError> _errors = new();
    private readonly HashSet<ContentError> _seen = new();

    public int Count => _errors.Count;

    public IReadOnlyList<ContentError> Errors => _errors;

    public void Add(ContentError error)
    {
        // A template or asset used many times reports each of its own problems once.
        if (_seen.Add(error))
        {
            _errors.Add(error);
        }
    }

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (ContentError e in errors)
        {
            Add(e);
        }
    }

    /// <summary>A problem with a value; the sentence follows "path: ".</summary>
    public void At(JNode node, string sentence) =>
        Add(new ContentError(node.File, node.Line, node.Column, Prefix(node.Path) + sentence));

    /// <summary>A problem with a key (unknown or duplicated), placed at the key.</summary>
    public void AtKey(JObject owner, JProperty key, string sentence) =>
        Add(new ContentError(owner.File, key.Line, key.Column, Prefix(JNode.ChildPath(owner.Path, key.Key)) + sentence));

    /// <summary>A problem of a whole file (missing, unreadable, too large).</summary>
    public void AtFile(string file, string sentence) => Add(new ContentError(file, 0, 0, sentence));

    private static string Prefix(string path) => path.Length == 0 ? "" : path + ": ";
}
