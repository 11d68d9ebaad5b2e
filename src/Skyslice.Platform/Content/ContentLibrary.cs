using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Content;

/// <summary>
/// The game's authored content under one folder: the build list, scenes, templates and assets. Reads
/// nothing outside the folder. Scenes are read in two stages: <see cref="Parse"/> (any thread) reads and
/// checks a file; <see cref="Instantiate"/> (main thread) builds its objects, which the caller then adds
/// to a runtime. Assets are loaded once and shared. Bad content raises <see cref="ContentException"/>,
/// naming every problem of the file.
/// </summary>
public sealed class ContentLibrary : ISceneSource, IPictureAssets
{
    private const string BuildFile = "build.json";

    private readonly ContentPaths _paths;
    private readonly ComponentRegistry _registry;
    private readonly AssetLoader _assets;
    private readonly Lazy<BuildList> _build;

    private sealed record BuildList(IReadOnlyList<string> Scenes, IReadOnlyList<ContentError> Errors);

    /// <summary>A library over <paramref name="contentRoot"/>; reads nothing until asked.</summary>
    public ContentLibrary(string contentRoot, ComponentRegistry registry)
    {
        _paths = new ContentPaths(contentRoot);
        _registry = registry;
        _assets = new AssetLoader(_paths, registry);
        _build = new Lazy<BuildList>(ReadBuildList, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The content folder's full path.</summary>
    public string Root => _paths.Root;

    public ComponentRegistry Registry => _registry;

    /// <summary>When true, scenes built from here remember where each object and field was authored (<see cref="ContentSources"/>): the editor's.</summary>
    public bool KeepSources { get; set; }

    /// <summary>
    /// Copies a content folder, every file at every depth, into <paramref name="destination"/>: for the
    /// benchmarks and tests that play a changed copy of the shipped content.
    /// </summary>
    public static void CopyFolder(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The content folder for a program started in <paramref name="startDir"/>: the first
    /// "content" folder holding a build.json in it or above it; null when there is none.
    /// </summary>
    public static string? FindContentRoot(string startDir)
    {
        try
        {
            for (DirectoryInfo? dir = new(Path.GetFullPath(startDir)); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, BuildFile)))
                {
                    return candidate;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unusable start folder has no content above it.
        }
        return null;
    }

    // ---------------------------------------------------------------- build list

    /// <summary>Scenes in build.json. Throws <see cref="ContentException"/> when build.json is broken.</summary>
    public int BuildCount => Build().Scenes.Count;

    /// <summary>The content path of the scene at <paramref name="buildIndex"/>, or null for an index outside the list.</summary>
    public string? ScenePath(int buildIndex)
    {
        IReadOnlyList<string> scenes = Build().Scenes;
        return buildIndex >= 0 && buildIndex < scenes.Count ? scenes[buildIndex] : null;
    }

    private BuildList Build()
    {
        BuildList list = _build.Value;
        if (list.Errors.Count > 0)
        {
            throw new ContentException(list.Errors);
        }
        return list;
    }

    private BuildList ReadBuildList()
    {
        var errors = new ErrorSink();
        var scenes = new List<string>();
        string file = _paths.Display(BuildFile);
        // Read like every other content file: a link that leads out of content/ is refused.
        if (!_paths.TryResolve(BuildFile, out _, out string full, out string leaves))
        {
            errors.AtFile(file, leaves);
            return new BuildList(scenes, errors.Errors.ToArray());
        }
        if (!File.Exists(full))
        {
            errors.AtFile(file, "the build list does not exist; expected {\"scenes\": [\"scenes/main.scene.json\", …]}.");
            return new BuildList(scenes, errors.Errors.ToArray());
        }
        if (JsonTreeReader.ReadFile(full, file, errors) is JObject o)
        {
            foreach (JProperty p in o.Properties)
            {
                if (p.Key is not ("scenes" or "$schema"))
                {
                    errors.AtKey(o, p, NearNames.Sentence($"unknown key \"{ValueReader.Clip(p.Key)}\" in the build list; it takes \"scenes\"", p.Key, ["scenes"]));
                }
            }
            switch (o.Get("scenes"))
            {
                case JArray list:
                    foreach (JNode item in list.Items)
                    {
                        if (item is not JString s)
                        {
                            errors.At(item, $"expected a scene path, found {item.Describe()}.");
                        }
                        else if (!_paths.TryResolve(s.Value, out string normalised, out string scenePath, out string problem))
                        {
                            errors.At(item, problem);
                        }
                        else if (!File.Exists(scenePath))
                        {
                            errors.At(item, $"the file {normalised} does not exist.");
                        }
                        else
                        {
                            scenes.Add(normalised);
                        }
                    }
                    if (list.Items.Count == 0)
                    {
                        errors.At(list, "the build list is empty; scene 0 is the main scene.");
                    }
                    break;
                case null:
                    errors.At(o, "the build list has no \"scenes\"; expected {\"scenes\": [\"scenes/main.scene.json\", …]}.");
                    break;
                case var other:
                    errors.At(other, $"expected an array of scene paths, found {other.Describe()}.");
                    break;
            }
        }
        else if (errors.Count == 0)
        {
            errors.AtFile(file, "expected {\"scenes\": [ … ]}.");
        }
        return new BuildList(errors.Count > 0 ? [] : scenes, errors.Errors.ToArray());
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Reads and checks the scene at a build index. Runs on a worker thread during background loads; throws <see cref="ContentException"/>.</summary>
    public object Parse(int buildIndex)
    {
        string path = ScenePath(buildIndex) ?? throw new ContentException(new ContentError(_paths.Display(BuildFile), 0, 0,
            $"the build list has no scene {buildIndex}; it holds {BuildCount}."));
        return ParseChecked(path);
    }

    /// <summary>Reads and checks a scene by content path, in the build list or not. Any thread; throws <see cref="ContentException"/>.</summary>
    public ParsedScene ParseScene(string relativePath)
    {
        if (!_paths.TryResolve(relativePath, out string normalised, out _, out string problem))
        {
            throw new ContentException(new ContentError(relativePath, 0, 0, problem));
        }
        return ParseChecked(normalised);
    }

    private ParsedScene ParseChecked(string normalised)
    {
        var reader = new SceneReader(_paths, _registry, _assets);
        _paths.TryResolve(normalised, out _, out string full, out _);
        ParsedScene? parsed = reader.ReadScene(normalised, full);
        return parsed ?? throw new ContentException(reader.Errors);
    }

    /// <summary>
    /// Builds the objects of a parsed scene, on the main thread. Nothing runs yet: the caller adds the
    /// scene to a runtime (<see cref="GameRuntime.AddScene"/>), which makes the creation calls.
    /// </summary>
    public Scene Instantiate(object parsed, int buildIndex)
    {
        if (parsed is not ParsedScene scene)
        {
            throw new ArgumentException($"Expected a {nameof(ParsedScene)} from this library, got {parsed?.GetType().Name ?? "null"}.", nameof(parsed));
        }
        return SceneBuilder.Build(scene, buildIndex, keepSources: KeepSources);
    }

    /// <summary>
    /// The content path a scene name or path stands for: "main" is "scenes/main.scene.json"; a name with a
    /// "/" or ending in ".json" is a path inside content/. Throws <see cref="ContentException"/> for a path leaving content/.
    /// </summary>
    public string ResolveSceneName(string nameOrPath)
    {
        string path = nameOrPath.Contains('/', StringComparison.Ordinal) || nameOrPath.Contains('\\', StringComparison.Ordinal) ||
                      nameOrPath.EndsWith(".json", StringComparison.Ordinal)
            ? nameOrPath
            : $"scenes/{nameOrPath}.scene.json";
        if (!_paths.TryResolve(path, out string normalised, out _, out string problem))
        {
            throw new ContentException(new ContentError(nameOrPath, 0, 0, problem));
        }
        return normalised;
    }

    /// <summary>
    /// Reads, checks and builds a scene by name or path (see <see cref="ResolveSceneName"/>), on the main
    /// thread; its build index is its place in the build list, or -1. The caller adds it to a runtime.
    /// </summary>
    public Scene LoadScene(string nameOrPath)
    {
        string path = ResolveSceneName(nameOrPath);
        ParsedScene parsed = ParseChecked(path);
        int index = -1;
        BuildList list = _build.Value;
        for (int i = 0; i < list.Scenes.Count; i++)
        {
            if (list.Scenes[i] == path)
            {
                index = i;
            }
        }
        return SceneBuilder.Build(parsed, index, keepSources: KeepSources);
    }

    // ---------------------------------------------------------------- assets

    /// <summary>
    /// The asset at a content path (or "primitive:NAME" for a model), loaded once and shared with every
    /// scene that refers to it. Any thread; throws <see cref="ContentException"/> when it is broken or of another kind.
    /// </summary>
    public T LoadAsset<T>(string path) where T : class
    {
        if (typeof(T) != typeof(Model) && !_registry.IsAssetKind(typeof(T)))
        {
            throw new ArgumentException($"{typeof(T).Name} is not an asset kind; asset kinds are the Platform's asset classes and [DataAsset] classes.");
        }
        var errors = new ErrorSink();
        var at = new JString(path, 0, 0, "", path);
        object? asset = _assets.Load(path, typeof(T), at, errors);
        return asset as T ?? throw new ContentException(errors.Errors.Count > 0
            ? errors.Errors
            : [new ContentError(path, 0, 0, $"expected a {typeof(T).Name} asset.")]);
    }

    /// <summary>Pictures and materials loaded so far, each once; the renderer makes its textures from these.</summary>
    public int PictureCount => _assets.PictureCount;

    /// <inheritdoc/>
    public object PictureAt(int index) => _assets.PictureAt(index);

    // ---------------------------------------------------------------- validation and schema

    /// <summary>
    /// Checks build.json, every scene it names and every scene (scenes/), template (templates/, levels/) and asset (assets/) file, for
    /// <c>skyslice validate</c>. Returns every problem found; none means the content is sound.
    /// </summary>
    public IReadOnlyList<ContentError> ValidateAll()
    {
        var errors = new ErrorSink();
        errors.AddRange(_build.Value.Errors);
        TextTables texts = TextTableReader.Read(_paths, errors);
        // The files each scene's objects were made from: a level file no scene copies can never be played.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var levels = new List<string>();
        void Used(ParsedScene? parsed)
        {
            foreach (ObjectPlan root in parsed?.Roots ?? [])
            {
                root.Visit(plan => used.Add(plan.Node.File));
            }
        }
        foreach (string relative in ContentFilesUnder(_paths.Root))
        {
            if (!relative.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }
            bool scene = relative.StartsWith("scenes/", StringComparison.Ordinal);
            // A level is a template the main scene copies; its solution beside it is a sim script, not content the game loads.
            bool template = relative.StartsWith("templates/", StringComparison.Ordinal) ||
                            (relative.StartsWith("levels/", StringComparison.Ordinal) && !relative.EndsWith(".solution.json", StringComparison.Ordinal));
            bool asset = relative.StartsWith("assets/", StringComparison.Ordinal);
            if (!scene && !template && !asset)
            {
                continue;
            }
            if (!_paths.TryResolve(relative, out string normalised, out string full, out string problem))
            {
                errors.AtFile(_paths.Display(relative), problem);
                continue;
            }
            if (scene || template)
            {
                // A text named by key must be in the tables; the file's own syntax errors come from its read below.
                TextTableReader.CheckKeys(JsonTreeReader.ReadFile(full, _paths.Display(normalised), new ErrorSink()), texts, errors);
            }
            if (scene)
            {
                var reader = new SceneReader(_paths, _registry, _assets) { Validating = true };
                Used(reader.ReadScene(normalised, full));
                errors.AddRange(reader.Errors);
            }
            else if (template)
            {
                if (relative.StartsWith("levels/", StringComparison.Ordinal))
                {
                    levels.Add(relative);
                }
                var reader = new SceneReader(_paths, _registry, _assets) { Validating = true };
                reader.ReadTemplateAlone(normalised);
                errors.AddRange(reader.Errors);
            }
            else
            {
                errors.AddRange(_assets.Check(normalised, full));
            }
        }
        // Scenes the build list names elsewhere than scenes/ are checked too: the game loads them all.
        foreach (string scene in _build.Value.Scenes)
        {
            if (!scene.StartsWith("scenes/", StringComparison.Ordinal) && _paths.TryResolve(scene, out string normalised, out string full, out _))
            {
                var reader = new SceneReader(_paths, _registry, _assets) { Validating = true };
                Used(reader.ReadScene(normalised, full));
                errors.AddRange(reader.Errors);
            }
        }
        if (errors.Count == 0)
        {
            foreach (string level in levels)
            {
                if (!used.Contains(_paths.Display(level)))
                {
                    errors.Add(new ContentError(_paths.Display(level), 1, 1,
                        $"no scene copies this level, so no catalogue names it and it cannot be played: add {{ \"name\": …, \"template\": \"{level}\" }} under Levels in the main scene and list it in LevelsCtrl.Levels."));
                }
            }
        }
        return errors.Errors.ToArray();
    }

    /// <summary>
    /// The string tables of content/text/, checked against each other; throws <see cref="ContentException"/>
    /// naming every problem. A folder without text/ gives empty tables (every key shows as itself).
    /// </summary>
    public TextTables LoadTexts()
    {
        var errors = new ErrorSink();
        TextTables tables = TextTableReader.Read(_paths, errors);
        if (errors.Count > 0)
        {
            throw new ContentException(errors.Errors);
        }
        return tables;
    }

    // Files under the folder, "/"-separated and sorted; linked folders are not entered (files they hold are checked where used).
    private static List<string> ContentFilesUnder(string root)
    {
        var found = new List<string>();
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            string dir = pending.Pop();
            try
            {
                foreach (string f in Directory.EnumerateFiles(dir))
                {
                    found.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
                }
                foreach (string d in Directory.EnumerateDirectories(dir))
                {
                    if (new DirectoryInfo(d).LinkTarget is null)
                    {
                        pending.Push(d);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder holds nothing the game could load either.
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// A JSON Schema (draft 2020-12) of scene files, generated from the registered component types, so an
    /// editor completes and checks them. Written to content/schema/scene.schema.json by <c>skyslice schema</c>.
    /// </summary>
    public string GenerateSchema() => SchemaWriter.Write(_registry);
}
