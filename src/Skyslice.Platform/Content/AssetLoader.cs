/*
 * Turns a content path into a shared object or a list of problems. Load answers primitive names
 * from a small table of models and sends other paths through the path check to GetEntry, which
 * reads a file on its first request and afterwards returns the cached Entry. ReadAsset parses the
 * JSON, settles the kind and hands over to ReadSound for clips or ReadObjectAsset for the rest.
 * Member values go through a ValueReader that holds this loader, so a reference can lead back into
 * Load while the outer asset is unfinished; _loading tracks that nesting. Problems are stored in
 * the entry, so a failure is remembered just as a success is.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// Loads asset files (<c>{"kind": "…", …}</c>) once per library and shares them: every reference to one
/// normalised path gets the same object. Safe to call from any thread; loads run one at a time.
/// </summary>
internal sealed class AssetLoader(ContentPaths paths, ComponentRegistry registry)
{
    /// <summary>
    /// Caps the size of the file as read, before decoding, and applies to OGG files as well as WAV.
    /// </summary>
    private const int MaxWavBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Guards the four collections below and stays held through a whole load, file reading
    /// included. The lock can be entered again by the thread that holds it, which a reference from
    /// one asset to another needs.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Keyed by normalised path. Entries are never removed or replaced once a read completes,
    /// missing and broken files included, so a file changed on disk keeps its first result for the
    /// life of this loader.
    /// </summary>
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Primitive, Model> _primitives = new();
    /// <summary>
    /// The paths being read at this moment, outermost first, used as a stack. It is empty whenever
    /// no load is running.
    /// </summary>
    private readonly List<string> _loading = new();
    /// <summary>
    /// Only ever appended to, so an index handed out once keeps meaning the same object.
    /// </summary>
    private readonly List<object> _pictures = new();

    /// <summary>
    /// Takes one of three shapes: missing (no value, no kind, no errors), broken (no value, at
    /// least one error, and a kind only if it was recognised) or good (value and kind, no errors).
    /// Load tests them in that order.
    /// </summary>
    private sealed record Entry(object? Value, Type? Kind, bool Missing, IReadOnlyList<ContentError> Errors);

    /// <summary>
    /// The asset at <paramref name="path"/> as a <paramref name="expected"/>, or null with the problems
    /// reported: those of the path at <paramref name="at"/>, those inside the asset file at their places.
    /// </summary>
    public object? Load(string path, Type expected, JNode at, ErrorSink errors)
    {
        // The prefix counts only where a Model is wanted; for another expected type the same text
        // is treated as an ordinary path.
        if (expected == typeof(Model) && path.StartsWith("primitive:", StringComparison.Ordinal))
        {
            return Primitive(path["primitive:".Length..], at, errors);
        }
        if (!paths.TryResolve(path, out string normalised, out string fullPath, out string problem))
        {
            errors.At(at, problem);
            return null;
        }
        lock (_gate)
        {
            // Must come before GetEntry: an asset still being read has no cache entry yet, so a
            // circle would read the same files without end. If a refers to b and b back to a, the
            // list holds a and b when a is asked for again, and the message shows "a → b".
            if (_loading.Contains(normalised))
            {
                errors.At(at, $"the asset {normalised} refers back to itself (through {string.Join(" → ", _loading)}).");
                return null;
            }
            Entry entry = GetEntry(normalised, fullPath);
            // Tested first because a missing entry has neither errors nor a kind, and would
            // otherwise be reported as an asset of the wrong kind.
            if (entry.Missing)
            {
                errors.At(at, $"the file {normalised} does not exist.");
                return null;
            }
            // The stored problems keep their places inside the asset file, so the place of the
            // reference is not used here.
            if (entry.Errors.Count > 0)
            {
                errors.AddRange(entry.Errors);
                return null;
            }
            // A base type of the asset's kind is accepted too, so the same cached object can serve
            // references of different declared types.
            if (entry.Kind is null || !expected.IsAssignableFrom(entry.Kind))
            {
                errors.At(at, $"expected a {expected.Name} asset, found a {entry.Kind?.Name} asset in {normalised}.");
                return null;
            }
            return entry.Value;
        }
    }

    /// <summary>How many pictures and materials are loaded so far.</summary>
    public int PictureCount
    {
        get
        {
            lock (_gate)
            {
                return _pictures.Count;
            }
        }
    }

    /// <summary>The loaded picture or material at <paramref name="index"/>, in load order.</summary>
    public object PictureAt(int index)
    {
        lock (_gate)
        {
            // An index outside 0 to PictureCount − 1 throws. The list never shrinks, so a count
            // read earlier remains a valid bound.
            return _pictures[index];
        }
    }

    /// <summary>Loads the asset file at a checked path for validation: its own problems, or none.</summary>
    public IReadOnlyList<ContentError> Check(string normalised, string fullPath)
    {
        lock (_gate)
        {
            Entry entry = GetEntry(normalised, fullPath);
            // No reference led here, so a missing file is reported against its own path at place
            // 0, 0. The check fills the same cache as Load, and a picture or material checked this
            // way counts as loaded.
            return entry.Missing
                ? [new ContentError(paths.Display(normalised), 0, 0, "the file does not exist.")]
                : entry.Errors;
        }
    }

    /// <summary>
    /// Compares names one by one, ignoring case, so only a declared name matches; a number in the
    /// text is refused, though Enum.TryParse would take it.
    /// </summary>
    private object? Primitive(string name, JNode at, ErrorSink errors)
    {
        foreach (Primitive p in Enum.GetValues<Primitive>())
        {
            if (string.Equals(p.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                // Load calls this before taking the lock, so the table needs it here. Each
                // primitive gets one Model, shared by later references.
                lock (_gate)
                {
                    if (!_primitives.TryGetValue(p, out Model? model))
                    {
                        model = Model.Of(p);
                        _primitives[p] = model;
                    }
                    return model;
                }
            }
        }
        string names = string.Join(", ", Enum.GetNames<Primitive>().Select(static n => n.ToLowerInvariant()));
        errors.At(at, $"unknown primitive \"{ValueReader.Clip(name)}\"; expected primitive: followed by one of {names}.");
        return null;
    }

    /// <summary>
    /// The caller must hold the lock. Touches the disk only on a path's first request.
    /// </summary>
    private Entry GetEntry(string normalised, string fullPath)
    {
        if (_cache.TryGetValue(normalised, out Entry? cached))
        {
            return cached;
        }
        Entry entry;
        if (!File.Exists(fullPath))
        {
            entry = new Entry(null, null, Missing: true, []);
        }
        else
        {
            _loading.Add(normalised);
            try
            {
                entry = ReadAsset(normalised, fullPath);
            }
            finally
            {
                // Runs even if reading throws, so the path is not left behind to make later loads
                // look circular. In that case nothing is cached and the next request reads the
                // file again.
                _loading.RemoveAt(_loading.Count - 1);
            }
        }
        _cache[normalised] = entry;
        // Reached only on a first read, so each object is listed once. A broken asset has a null
        // value and never matches. An asset loaded while reading another is listed before the one
        // that refers to it.
        if (entry.Value is Sprite or Material)
        {
            _pictures.Add(entry.Value);
        }
        return entry;
    }

    private Entry ReadAsset(string normalised, string fullPath)
    {
        // A sink of its own, so that the errors stored in the entry are this asset's and not those
        // the caller had already gathered.
        var errors = new ErrorSink();
        string file = paths.Display(normalised);
        if (JsonTreeReader.ReadFile(fullPath, file, errors) is not { } root)
        {
            return new Entry(null, null, false, errors.Errors.ToArray());
        }
        if (root is not JObject o)
        {
            errors.At(root, $"expected an asset object {{\"kind\": \"…\", …}}, found {root.Describe()}.");
            return new Entry(null, null, false, errors.Errors.ToArray());
        }
        Type? kind = null;
        if (o.Find("kind") is not { } kindKey)
        {
            errors.At(o, $"the asset has no \"kind\"; expected one of {string.Join(", ", registry.AssetKindNames.Order(StringComparer.Ordinal))}.");
        }
        else if (kindKey.Value is not JString kindName)
        {
            errors.At(kindKey.Value, $"expected the name of an asset kind, found {kindKey.Value.Describe()}.");
        }
        else if ((kind = registry.FindAssetKind(kindName.Value)) is null)
        {
            errors.At(kindName, NearNames.Sentence($"unknown asset kind \"{ValueReader.Clip(kindName.Value)}\"", kindName.Value, registry.AssetKindNames));
        }
        if (kind is null)
        {
            return new Entry(null, null, false, errors.Errors.ToArray());
        }
        // Clips have their own reader because "File" and "Synth" are instructions for making
        // samples, not members to set.
        object? value = kind == typeof(SoundClip)
            ? ReadSound(o, normalised, errors)
            : ReadObjectAsset(kind, o, normalised, errors);
        // One error is enough to drop the value, so a partly filled asset never reaches a caller.
        return errors.Count > 0
            ? new Entry(null, kind, false, errors.Errors.ToArray())
            : new Entry(value, kind, false, []);
    }

    private ValueReader Reader(ErrorSink errors) => new(registry, this, errors) { InAsset = true };

    private object? ReadObjectAsset([DynamicallyAccessedMembers(ContentMembers.Kept)] Type kind, JObject o, string normalised, ErrorSink errors)
    {
        object asset;
        try
        {
            // Needs a public constructor without parameters. An exception thrown inside it arrives
            // wrapped, so the message below prefers the inner one.
            asset = Activator.CreateInstance(kind)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            errors.At(o, $"the {kind.Name} asset cannot be created: {(ex.InnerException ?? ex).Message}");
            return null;
        }
        MemberTable table = MemberTable.ForObject(kind);
        ValueReader reader = Reader(errors);
        var context = new BuildContext();
        foreach (JProperty p in o.Properties)
        {
            if (p.Key is "kind" or "$schema")
            {
                continue;
            }
            // A bad member is reported and the loop goes on, so one load shows the problems of all
            // members together.
            if (!table.ByName.TryGetValue(p.Key, out MemberSlot? member))
            {
                reader.UnknownMember(o, p, kind.Name, table);
                continue;
            }
            if (kind == typeof(Sprite) && p.Key == nameof(Sprite.File) && p.Value is JString picture)
            {
                // A picture file is a content path like any other, checked the same way.
                if (CheckContentFile(picture, errors) is { } pictureRelative && CheckPicture(picture, pictureRelative, errors))
                {
                    // Stores the normalised path, not the text as written, and only after the
                    // picture has passed its check.
                    member.Set(asset, pictureRelative);
                }
                continue;
            }
            if (kind == typeof(Model) && p.Key == nameof(Model.File) && p.Value is JString modelFile)
            {
                ReadModelFile((Model)asset, modelFile, member, o, errors);
                continue;
            }
            // Without a plan the member keeps the value the constructor gave it.
            if (reader.Read(member.Type, member.Nullability, p.Value, scope: null) is { } plan)
            {
                member.Set(asset, plan.Build(context));
            }
        }
        MemberTable.SetPath(kind, asset, normalised);
        return asset;
    }

    /// <summary>A model file: a content path to a glTF, GLB or OBJ file whose bounds can be read.</summary>
    private void ReadModelFile(Model model, JString node, MemberSlot member, JObject o, ErrorSink errors)
    {
        // Looks at the whole object, so the clash is found whichever of the two comes first in the
        // file.
        if (o.Get(nameof(Model.Parts)) is not null)
        {
            errors.At(node, "a Model takes \"Parts\" or \"File\", not both.");
            return;
        }
        if (!ModelFiles.Extensions.Any(e => node.Value.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            errors.At(node, $"expected a glTF, GLB or OBJ file ({string.Join(", ", ModelFiles.Extensions)}), found \"{ValueReader.Clip(node.Value)}\".");
            return;
        }
        if (CheckContentFile(node, errors) is not { } relative)
        {
            return;
        }
        if (!ModelFiles.TryRead(paths, relative, out List<ModelMesh> meshes, out string why))
        {
            errors.At(node, $"{relative} cannot be read as a model: {why}");
            return;
        }
        // Set only after the file has been read, so the path, meshes and bounds change together or
        // not at all.
        member.Set(model, relative);
        model.Meshes = meshes;
        (model.BoundsMin, model.BoundsMax) = ModelFiles.Bounds(meshes);
    }

    /// <summary>Reads and decodes a picture file (within a size cap); a broken one is an error at the value that names it.</summary>
    private bool CheckPicture(JString node, string relative, ErrorSink errors)
    {
        // The path has already passed CheckContentFile; it is resolved again only to get the full
        // path, so the result is ignored.
        paths.TryResolve(relative, out _, out string full, out _);
        // Catches the read error separately, so that its message can be reported at the value
        // naming the picture. The code below relies on at least one error being there when no
        // bytes come back.
        var read = new ErrorSink();
        byte[]? bytes = ContentFiles.ReadBytes(full, PictureCheck.MaxBytes, paths.Display(relative), read);
        string? problem = bytes is null ? read.Errors[0].Message : PictureCheck.Problem(bytes);
        if (problem is not null)
        {
            errors.At(node, $"{relative}: {problem}");
        }
        return problem is null;
    }

    /// <summary>Checks a path to a non-JSON content file (picture, sound); the normalised path, or null.</summary>
    private string? CheckContentFile(JString node, ErrorSink errors)
    {
        if (!paths.TryResolve(node.Value, out string normalised, out string full, out string problem))
        {
            errors.At(node, problem);
            return null;
        }
        if (!File.Exists(full))
        {
            errors.At(node, $"the file {normalised} does not exist.");
            return null;
        }
        return normalised;
    }

    // A synthesised sound longer than this many seconds renders when first wanted, not at load.
    private const int DeferredSynthSeconds = 5;

    private SoundClip? ReadSound(JObject o, string normalised, ErrorSink errors)
    {
        JProperty? fileKey = null, synthKey = null;
        foreach (JProperty p in o.Properties)
        {
            switch (p.Key)
            {
                case "kind" or "$schema":
                    break;
                case "File":
                    fileKey = p;
                    break;
                case "Synth":
                    synthKey = p;
                    break;
                default:
                    // Reading goes on after an unknown field, but the error recorded here still
                    // makes ReadAsset discard the clip.
                    errors.AtKey(o, p, NearNames.Sentence($"\"SoundClip\" has no field \"{ValueReader.Clip(p.Key)}\"; it takes \"File\" or \"Synth\"", p.Key, ["File", "Synth"]));
                    break;
            }
        }
        // True when both are given and also when neither is.
        if ((fileKey is null) == (synthKey is null))
        {
            errors.At(o, "a SoundClip takes exactly one of \"File\" (a WAV or OGG file) and \"Synth\" (a synthesised sound).");
            return null;
        }
        float[]? samples;
        int rate = SoundClip.DefaultSampleRate;
        if (fileKey is not null)
        {
            if (fileKey.Value is not JString fileNode)
            {
                errors.At(fileKey.Value, $"expected the path of a WAV or OGG file, found {fileKey.Value.Describe()}.");
                return null;
            }
            if (CheckContentFile(fileNode, errors) is not { } wavPath)
            {
                return null;
            }
            paths.TryResolve(wavPath, out _, out string wavFull, out _);
            byte[]? bytes = ContentFiles.ReadBytes(wavFull, MaxWavBytes, paths.Display(wavPath), errors);
            if (bytes is null)
            {
                return null;
            }
            // The extension alone picks the decoder; a file with any other ending is tried as WAV.
            if (wavPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                if (!OggReader.TryRead(bytes, out samples, out rate, out string oggWhy))
                {
                    errors.At(fileNode, $"{wavPath} is not an Ogg Vorbis file: {oggWhy}");
                    return null;
                }
            }
            else if (!WavReader.TryRead(bytes, out samples, out rate, out string why))
            {
                errors.At(fileNode, $"{wavPath} is not a 16-bit PCM WAV file: {why}");
                return null;
            }
        }
        else
        {
            // Three steps in order: read the description, build the Synth, then let it check its
            // own values. A failure in any of them ends the read without rendering.
            if (Reader(errors).ReadNested(typeof(Synth), synthKey!.Value, scope: null) is not { } plan ||
                plan.Build(new BuildContext()) is not Synth synth || !synth.Check((JObject)synthKey.Value, errors))
            {
                return null;
            }
            // The limit is 44100 × 5 = 220500 samples: a sound of exactly that length is rendered
            // now, one of 220501 later. The length must match what Render will return, because the
            // clip's Duration is worked out from it until the samples exist.
            if (synth.RenderedLength(SoundClip.DefaultSampleRate) is var length && length > SoundClip.DefaultSampleRate * DeferredSynthSeconds)
            {
                // Music: rendered when first played, so loading (and the headless host, which plays nothing) skips it.
                return new SoundClip(length, () => synth.Render(SoundClip.DefaultSampleRate)) { Path = normalised };
            }
            samples = synth.Render(SoundClip.DefaultSampleRate);
        }
        // The rate is the one the decoder reported, or the default for a synthesised sound, which
        // was rendered at it.
        return new SoundClip { Path = normalised, SampleRate = rate, Samples = samples };
    }
}
