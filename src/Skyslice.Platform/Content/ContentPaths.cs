namespace Skyslice.Platform.Content;

/// <summary>
/// Content paths: relative to the content folder, "/"-separated, never rooted, never "..", and never
/// leading outside the folder through a symbolic link.
/// </summary>
internal sealed class ContentPaths
{
    private const int MaxLinkHops = 40;

    private readonly string _realRoot;

    // Following links costs a look at the disk for every folder on the path; a scene names the same few
    // paths thousands of times (each copy of a template), and a library reads one state of the folder.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (bool Ok, string Normalised, string Full, string Problem)> _resolved =
        new(StringComparer.Ordinal);

    public ContentPaths(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = RealPath(Root) ?? Root;
        string name = Path.GetFileName(Root);
        DisplayPrefix = (name.Length == 0 ? "content" : name) + "/";
    }

    /// <summary>The content folder's full path.</summary>
    public string Root { get; }

    /// <summary>"content/": what error lines put before a content path.</summary>
    public string DisplayPrefix { get; }

    public string Display(string relative) => DisplayPrefix + relative;

    /// <summary>
    /// Checks <paramref name="path"/> and gives its normalised form ("a/./b" → "a/b") and full path, or
    /// a sentence saying why it is refused. The file need not exist.
    /// </summary>
    public bool TryResolve(string path, out string normalised, out string fullPath, out string problem)
    {
        if (!_resolved.TryGetValue(path, out (bool Ok, string Normalised, string Full, string Problem) known))
        {
            known.Ok = Resolve(path, out known.Normalised, out known.Full, out known.Problem);
            _resolved.TryAdd(path, known);
        }
        (normalised, fullPath, problem) = (known.Normalised, known.Full, known.Problem);
        return known.Ok;
    }

    private bool Resolve(string path, out string normalised, out string fullPath, out string problem)
    {
        normalised = fullPath = problem = "";
        if (path.Length == 0)
        {
            problem = "expected a path inside content/, found an empty string.";
            return false;
        }
        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                problem = $"the path \"{Escape(path)}\" holds a control character; expected a path inside content/.";
                return false;
            }
        }
        if (path.Contains('\\', StringComparison.Ordinal) || path[0] == '/' || Path.IsPathRooted(path) ||
            (path.Length >= 2 && path[1] == ':'))
        {
            problem = Leaves(path);
            return false;
        }
        var parts = new List<string>();
        foreach (string segment in path.Split('/'))
        {
            if (segment == "..")
            {
                problem = Leaves(path);
                return false;
            }
            if (segment.Length > 0 && segment != ".")
            {
                parts.Add(segment);
            }
        }
        if (parts.Count == 0)
        {
            problem = $"the path \"{Escape(path)}\" names no file; expected a path inside content/.";
            return false;
        }
        normalised = string.Join('/', parts);
        string full = Path.Combine([Root, .. parts]);
        string? real = RealPath(full);
        if (real is null)
        {
            problem = $"the path \"{Escape(path)}\" cannot be followed: its links loop or a name on it is unusable.";
            return false;
        }
        if (!IsInside(real))
        {
            problem = Leaves(path);
            return false;
        }
        fullPath = full;
        return true;
    }

    public static string Leaves(string path) => $"the path \"{Escape(path)}\" leaves content/; expected a \"/\"-separated path inside it, without \"..\".";

    private bool IsInside(string real) =>
        real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
        string.Equals(real, _realRoot, StringComparison.Ordinal);

    private static string Escape(string path) => ValueReader.Clip(path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal));

    /// <summary>The path with every symbolic link on it followed; null for a link loop or an unusable path.</summary>
    internal static string? RealPath(string fullPath)
    {
        try
        {
            string? rootOfPath = Path.GetPathRoot(fullPath);
            if (string.IsNullOrEmpty(rootOfPath))
            {
                return null;
            }
            var pending = new Stack<string>();
            PushSegments(pending, fullPath[rootOfPath.Length..]);
            string current = rootOfPath;
            int hops = 0;
            while (pending.Count > 0)
            {
                string segment = pending.Pop();
                if (segment is "." or "")
                {
                    continue;
                }
                if (segment == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                string next = Path.Combine(current, segment);
                string? target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops)
                {
                    return null;
                }
                if (Path.IsPathRooted(target))
                {
                    string targetRoot = Path.GetPathRoot(target) ?? rootOfPath;
                    current = targetRoot;
                    PushSegments(pending, target[targetRoot.Length..]);
                }
                else
                {
                    PushSegments(pending, target);
                }
            }
            return Path.TrimEndingDirectorySeparator(current);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static void PushSegments(Stack<string> pending, string relative)
    {
        string[] segments = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = segments.Length - 1; i >= 0; i--)
        {
            pending.Push(segments[i]);
        }
    }
}
