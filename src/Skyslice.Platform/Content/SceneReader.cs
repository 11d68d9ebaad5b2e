/*
 * Turns the JSON of a scene, or of a single template, into ObjectPlan trees, gathering errors in
 * one sink instead of stopping at the first. ReadObject recurses through children, and through
 * ReadCopy into template files, registering names and storing component fields as unread drafts.
 * ResolveValues then reads the drafts, which may bring in detached template trees, and
 * CheckComponents tries a scene's finished plans on built components. The phases must run in that
 * order. Scopes, template caches, the object count and the stack of open templates are fields they
 * share, so an instance serves one read.
 */
using System.Numerics;
using System.Reflection;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;
using Skyslice.Platform.Ui;

namespace Skyslice.Platform.Content;

/// <summary>
/// Reads one scene file (or one template on its own) into plans: objects and names first, then field
/// values, so references may point forward; then, for a scene, a trial build on which components check
/// their own values. One reader per read; it shares nothing but the library's asset cache.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// A key that ReadObject or its helpers look up has to be listed here as well, or entries using
    /// it are reported as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];

    private readonly ContentPaths _paths;
    private readonly ComponentRegistry _registry;
    private readonly ErrorSink _errors = new();
    private readonly ValueReader _values;
    /// <summary>
    /// Holds final names, such as "apple1.stem" for the object "stem" inside the copy "apple1".
    /// </summary>
    private readonly Scope _sceneScope = new(null);
    private readonly List<ComponentPlan> _components = new();
    private readonly Dictionary<string, TemplateFile> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectPlan?> _detached = new(StringComparer.Ordinal);
    private readonly List<ObjectPlan> _detachedRoots = new();
    /// <summary>
    /// Stack of the template paths being expanded, outermost first. LoadTemplate finds loops with
    /// it and error sentences print it, so each push needs its pop.
    /// </summary>
    private readonly List<string> _expanding = new();
    /// <summary>
    /// Outer scope for detached trees: the scene's names when a scene is read, or an empty lenient
    /// scope when ReadTemplateAlone checks a file.
    /// </summary>
    private Scope _detachedParent;
    private int _objectCount;
    private bool _tooMany;

    /// <summary>The most objects one scene may expand to, its template copies and detached trees included (100,000 fruits are 500,000).</summary>
    public const int MaxObjects = 1_000_000;

    /// <summary>
    /// A null Object with Missing false means the file was there but gave no usable object. Missing
    /// true is left for LoadTemplate to report at each place that names the file.
    /// </summary>
    private sealed record TemplateFile(JObject? Object, bool Missing);

    /// <summary>Where an object is read: the scope its names go into, the copy root that prefixes them, and whether it is part of the scene.</summary>
    private sealed record Where(Scope Scope, string? CopyRoot, bool InScene)
    {
        /// <summary>
        /// Prefixes with the copy's root, not with the parent object: with copy root "tree1", a
        /// local "leaf" becomes "tree1.leaf" however deep it sits. A copy inside becomes
        /// "tree1.nest" and in turn prefixes its own objects, as in "tree1.nest.egg".
        /// </summary>
        public string Final(string local) => CopyRoot is null ? local : CopyRoot + "." + local;
    }

    /// <summary>True for <c>skyslice validate</c>: components' <see cref="IAuthoringChecked"/> rules are checked too.</summary>
    public bool Validating { get; init; }

    public SceneReader(ContentPaths paths, ComponentRegistry registry, AssetLoader assets)
    {
        _paths = paths;
        _registry = registry;
        _values = new ValueReader(registry, assets, _errors) { Templates = DetachedTemplate };
        _detachedParent = _sceneScope;
    }

    public IReadOnlyList<ContentError> Errors => _errors.Errors;

    // ---------------------------------------------------------------- entry points

    public ParsedScene? ReadScene(string normalised, string fullPath)
    {
        string file = _paths.Display(normalised);
        if (!File.Exists(fullPath))
        {
            _errors.AtFile(file, "the scene file does not exist.");
            return null;
        }
        if (JsonTreeReader.ReadFile(fullPath, file, _errors) is not { } root)
        {
            return null;
        }
        if (root is not JObject o)
        {
            _errors.At(root, $"expected a scene object {{\"objects\": [ … ]}}, found {root.Describe()}.");
            return null;
        }
        foreach (JProperty p in o.Properties)
        {
            if (p.Key is not ("objects" or "$schema"))
            {
                _errors.AtKey(o, p, NearNames.Sentence($"unknown key \"{ValueReader.Clip(p.Key)}\" in a scene file; it takes \"objects\"", p.Key, ["objects"]));
            }
        }
        var roots = new List<ObjectPlan>();
        switch (o.Get("objects"))
        {
            case null:
                _errors.At(o, "the scene has no \"objects\"; expected {\"objects\": [ … ]}.");
                break;
            case JArray objects:
                var where = new Where(_sceneScope, null, InScene: true);
                foreach (JNode item in objects.Items)
                {
                    if (ReadObject(item, where, forcedName: null) is { } plan)
                    {
                        roots.Add(plan);
                    }
                }
                break;
            case var other:
                _errors.At(other, $"expected an array of objects, found {other.Describe()}.");
                break;
        }
        // Runs even when objects had errors, so that value errors show up in the same pass; the
        // count is tested afterwards.
        ResolveValues();
        if (_errors.Count > 0)
        {
            return null;
        }
        string name = System.IO.Path.GetFileName(normalised);
        // The longer ending is tested first because it also ends in ".json":
        // "scenes/main.scene.json" gives "main", where the other order would give "main.scene".
        name = name.EndsWith(".scene.json", StringComparison.Ordinal) ? name[..^".scene.json".Length]
            : name.EndsWith(".json", StringComparison.Ordinal) ? name[..^".json".Length] : name;
        var parsed = new ParsedScene(name, normalised, roots, _detachedRoots, _paths.DisplayPrefix);
        CheckComponents(parsed, file);
        return _errors.Count > 0 ? null : parsed;
    }

    /// <summary>Checks a template file on its own. Names it does not hold may be the scene's, so they are left to the scenes that use it.</summary>
    public void ReadTemplateAlone(string normalised)
    {
        // Set before the template is read, because BuildDetached takes it as the parent of the
        // tree's scope; from there IsLenient is true for each scope nested below it.
        _detachedParent = new Scope(null, lenient: true);
        if (LoadTemplate(normalised, at: null) is { } obj)
        {
            BuildDetached(normalised, obj);
        }
        ResolveValues();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Reads an object entry; a forced name (a copy's root) is checked in the scene at <paramref name="forcedAt"/>.</summary>
    private ObjectPlan? ReadObject(JNode node, Where where, string? forcedName, JNode? forcedAt = null)
    {
        if (node is not JObject o)
        {
            _errors.At(node, $"expected an object {{\"name\": …}}, found {node.Describe()}.");
            return null;
        }
        foreach (JProperty p in o.Properties)
        {
            if (Array.IndexOf(ObjectKeys, p.Key) < 0)
            {
                string hint = NearNames.DidYouMean(p.Key, ObjectKeys);
                _errors.AtKey(o, p, hint.Length > 0
                    ? $"unknown object key \"{ValueReader.Clip(p.Key)}\"{hint}"
                    : $"unknown object key \"{ValueReader.Clip(p.Key)}\"; an object takes {string.Join(", ", ObjectKeys)}.");
            }
        }
        string? local = null;
        JNode nameAt = o;
        switch (o.Get("name"))
        {
            case null:
                _errors.At(o, "the object has no \"name\"; every object needs one, unique in the scene.");
                break;
            case JString { Value.Length: > 0 } s:
                local = s.Value;
                nameAt = s;
                break;
            case var bad:
                _errors.At(bad, $"expected a non-empty name, found {(bad is JString ? "an empty string" : bad.Describe())}.");
                break;
        }
        // A nameless object is still read under "?", so that errors deeper in it come out too, but
        // it is not registered: a second nameless one would otherwise be reported as a duplicate.
        string final = forcedName ?? (local is null ? "?" : where.Final(local));
        if (o.Find("template") is { } template)
        {
            return ReadCopy(o, template, local, final, forcedAt ?? nameAt, where);
        }
        // Exactly 1,000,000 objects pass; the next one is dropped together with its children.
        // _tooMany keeps the sentence from being repeated for each object after it.
        if (++_objectCount > MaxObjects)
        {
            // Templates that copy templates grow a scene geometrically: stop at the bound, once, naming the chain.
            if (!_tooMany)
            {
                _tooMany = true;
                string chain = _expanding.Count == 0 ? "" : $" (through the templates {string.Join(" → ", _expanding)})";
                _errors.At(node, $"the scene expands to more than {MaxObjects} objects{chain}; a scene may hold at most {MaxObjects}.");
            }
            return null;
        }
        var plan = new ObjectPlan(final, o);
        if (local is not null)
        {
            Register(plan, local, nameAt, forcedAt ?? nameAt, where);
        }
        ReadPose(o, plan);
        ReadComponents(o, plan, where.Scope);
        ReadChildren(o, plan, where);
        return plan;
    }

    private void Register(ObjectPlan plan, string local, JNode nameAt, JNode sceneAt, Where where)
    {
        // In a template the local name goes into the copy's own scope, so "stem" can be found by
        // its siblings in each copy; in the scene the final name goes into the scene scope. An
        // object written directly in the scene takes the second step alone, and one in a detached
        // tree the first alone.
        if (where.Scope != _sceneScope)
        {
            AddName(where.Scope, local, plan, nameAt, "template");
        }
        if (where.InScene)
        {
            AddName(_sceneScope, plan.Name, plan, sceneAt, "scene");
        }
    }

    private void AddName(Scope scope, string name, ObjectPlan plan, JNode at, string what)
    {
        // The first holder keeps the name, so references go on resolving to it. Its place is given
        // by path alone within the same file, and with file and line when it lies in another.
        if (!scope.TryAdd(name, plan))
        {
            JNode first = scope.Get(name)!.Node;
            string place = first.File == at.File
                ? first.Path
                : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first.Path} in {first.File}:{first.Line}");
            _errors.At(at, $"the name \"{ValueReader.Clip(name)}\" is already used by {place}; object names are unique in a {what}.");
        }
    }

    private void ReadPose(JObject o, ObjectPlan plan)
    {
        // A copy's entry is read after its template's object, so the last entry read is the outermost.
        plan.PoseEntry = o;
        // A key is applied when present and readable; otherwise the plan keeps what it holds. So a
        // copy that gives just a position keeps its template's scale and rotation, because
        // ReadCopy calls this again on the same plan.
        if (o.Get("layer") is { } layer && _values.ReadInt(layer, 0, 31) is { } l)
        {
            plan.Layer = l;
        }
        if (o.Get("active") is { } active)
        {
            if (active is JBool b)
            {
                plan.Active = b.Value;
            }
            else
            {
                _errors.At(active, $"expected true or false, found {active.Describe()}.");
            }
        }
        if (o.Get("position") is { } position && _values.ReadVector3(position) is { } p)
        {
            plan.Position = p;
        }
        if (o.Get("rotation") is { } rotation && _values.ReadVector3(rotation, "Euler degrees [x, y, z]") is { } r)
        {
            plan.Rotation = VecMath.Euler(r);
        }
        if (o.Get("scale") is { } scale)
        {
            if (scale is JNumber)
            {
                if (_values.ReadFloat(scale, single: true) is { } s)
                {
                    plan.Scale = new Vector3((float)s);
                }
            }
            else if (scale is JArray)
            {
                if (_values.ReadVector3(scale) is { } s3)
                {
                    plan.Scale = s3;
                }
            }
            else
            {
                _errors.At(scale, $"expected a number or [x, y, z], found {scale.Describe()}.");
            }
        }
    }

    private void ReadChildren(JObject o, ObjectPlan plan, Where where)
    {
        switch (o.Get("children"))
        {
            case null:
                break;
            case JArray children:
                foreach (JNode child in children.Items)
                {
                    if (ReadObject(child, where, forcedName: null) is { } c)
                    {
                        plan.Children.Add(c);
                    }
                }
                break;
            case var other:
                _errors.At(other, $"expected an array of objects, found {other.Describe()}.");
                break;
        }
    }

    // ---------------------------------------------------------------- components

    private void ReadComponents(JObject o, ObjectPlan plan, Scope scope)
    {
        foreach ((JObject entry, Type type) in ComponentEntries(o))
        {
            var component = new ComponentPlan(_registry.Registered(type), entry);
            ReadFields(entry, component, scope);
            plan.Components.Add(component);
            _components.Add(component);
        }
    }

    /// <summary>The well-formed entries of "components" with their registered types; the rest reported.</summary>
    private IEnumerable<(JObject Entry, Type Type)> ComponentEntries(JObject o)
    {
        // Runs lazily: errors are recorded as the caller enumerates, so a caller that stopped
        // early would lose the rest.
        switch (o.Get("components"))
        {
            case null:
                yield break;
            case JArray list:
                foreach (JNode item in list.Items)
                {
                    if (item is not JObject entry)
                    {
                        _errors.At(item, $"expected a component {{\"type\": …}}, found {item.Describe()}.");
                        continue;
                    }
                    switch (entry.Get("type"))
                    {
                        case null:
                            _errors.At(entry, "the component has no \"type\"; expected the component's class name.");
                            break;
                        case JString typeName when _registry.FindComponentType(typeName.Value) is { } type:
                            yield return (entry, type);
                            break;
                        case JString typeName:
                            _errors.At(typeName, ValueReader.UnknownComponentType(typeName.Value, _registry));
                            break;
                        case var bad:
                            _errors.At(bad, $"expected a component type name, found {bad.Describe()}.");
                            break;
                    }
                }
                break;
            case var other:
                _errors.At(other, $"expected an array of components, found {other.Describe()}.");
                break;
        }
    }

    private void ReadFields(JObject entry, ComponentPlan component, Scope scope)
    {
        MemberTable table = MemberTable.ForComponent(component.Type);
        foreach (JProperty p in entry.Properties)
        {
            if (p.Key == "type")
            {
                continue;
            }
            // Handled apart from the member table and applied at once; an override that omits it
            // leaves the template's flag as it was.
            if (p.Key == "enabled")
            {
                if (p.Value is JBool b)
                {
                    component.Enabled = b.Value;
                }
                else
                {
                    _errors.At(p.Value, $"expected true or false, found {p.Value.Describe()}.");
                }
                continue;
            }
            if (table.ByName.TryGetValue(p.Key, out MemberSlot? member))
            {
                // The scope travels with the draft: a template's own field resolves names inside
                // the copy, while an override, read later and replacing it by member name,
                // resolves them where the copy is written.
                component.SetDraft(new FieldDraft(member, p, scope));
            }
            else
            {
                _values.UnknownMember(entry, p, component.Type.Name, table, ["enabled"]);
            }
        }
    }

    private void ResolveValues()
    {
        // Detached templates met on the way add their components to the end of the list.
        for (int i = 0; i < _components.Count; i++)
        {
            // The index and the re-read Count are needed: reading a field may add to this list,
            // and a foreach over it would then throw.
            ComponentPlan c = _components[i];
            foreach (FieldDraft d in c.Drafts)
            {
                if (_values.Read(d.Member.Type, d.Member.Nullability, d.Property.Value, d.Scope) is { } value && _values.InRange(d.Member, d.Property.Value))
                {
                    c.Fields.Add(new FieldPlan(d.Member, value));
                }
            }
        }
    }

    // ---------------------------------------------------------------- templates

    private ObjectPlan ReadCopy(JObject entry, JProperty templateKey, string? local, string final, JNode nameAt, Where where)
    {
        JObject? source = null;
        string normalised = "";
        if (templateKey.Value is not JString path)
        {
            _errors.At(templateKey.Value, $"expected a template path, found {templateKey.Value.Describe()}.");
        }
        else if (_paths.TryResolve(path.Value, out normalised, out _, out string problem))
        {
            source = LoadTemplate(normalised, path);
            // With 999,990 objects already read, a template of 10 still fits and one of 11 is
            // refused. LoadTemplate has to come first, as it turns away a path that leads back to
            // a template being expanded.
            if (source is not null && !_tooMany && _objectCount + ExpandedSize(normalised, new HashSet<string>(StringComparer.Ordinal)) > MaxObjects)
            {
                // Measured before it is built: templates that copy templates grow a scene geometrically.
                _tooMany = true;
                long size = ExpandedSize(normalised, new HashSet<string>(StringComparer.Ordinal));
                _errors.At(path, $"the copy of {string.Join(" → ", [.. _expanding, .. Chain(normalised)])} would make the scene more than {MaxObjects} objects (this copy alone is {(size >= MaxObjects ? $"over {MaxObjects}" : size.ToString(System.Globalization.CultureInfo.InvariantCulture))}); a scene may hold at most {MaxObjects}.");
                source = null;
            }
        }
        else
        {
            _errors.At(path, problem);
        }
        ObjectPlan root;
        if (source is null)
        {
            // Keep the name, so references to the copy do not add errors of their own.
            root = new ObjectPlan(final, entry) { Broken = true };
            if (local is not null)
            {
                Register(root, local, nameAt, nameAt, where);
            }
        }
        else
        {
            _expanding.Add(normalised);
            // The copy's names live in a scope of their own whose parent is the surrounding one,
            // so two copies of a template do not clash and references inside can still reach
            // outward.
            var inner = new Where(new Scope(where.Scope), final, where.InScene);
            root = ReadObject(source, inner, forcedName: final, forcedAt: nameAt) ?? new ObjectPlan(final, entry) { Broken = true };
            // Without this pop, the next copy of the same template beside this one would be taken
            // for a loop.
            _expanding.RemoveAt(_expanding.Count - 1);
            // ReadObject has registered the root under the template's own name in the inner scope
            // and, for a scene object, under its final name in the scene. The name this entry
            // gives it is still missing from an enclosing template's scope.
            if (local is not null && where.Scope != _sceneScope)
            {
                AddName(where.Scope, local, root, nameAt, "template");
            }
        }
        // The template's root has been read by now, so the entry's pose, component fields and
        // children are laid over it. Children are read with the outer scope: one named "hat" in a
        // scene is "hat", without the copy's prefix, and follows the template's children in the
        // list.
        ReadPose(entry, root);
        ReadOverrides(entry, root, normalised, where.Scope, source is not null);
        ReadChildren(entry, root, where);
        return root;
    }

    /// <summary>Component entries of a copy change the fields of the template root's components of the same type, in order.</summary>
    private void ReadOverrides(JObject entry, ObjectPlan root, string templatePath, Scope scope, bool haveTemplate)
    {
        // Plans already overridden, compared by reference, so that entries pair off in order: the
        // second BoxCollider entry changes the template's second BoxCollider, and an entry beyond
        // the last is an error.
        var used = new HashSet<ComponentPlan>(ReferenceEqualityComparer.Instance);
        foreach ((JObject item, Type type) in ComponentEntries(entry))
        {
            // The loop still runs without a template, because enumerating is what reports
            // malformed entries; there is just nothing to match them with.
            if (!haveTemplate)
            {
                continue;
            }
            ComponentPlan? target = root.Components.Find(c => c.Type == type && !used.Contains(c));
            if (target is null)
            {
                _errors.At(item.Get("type")!, $"the template {templatePath} has no {(used.Any(c => c.Type == type) ? "further " : "")}{type.Name} on its root to override; a copy changes its root's components and cannot add new ones.");
                continue;
            }
            used.Add(target);
            ReadFields(item, target, scope);
        }
    }

    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);

    /// <summary>How many objects a copy of the template makes, copies inside it included (capped just above the bound).</summary>
    private long ExpandedSize(string normalised, HashSet<string> open)
    {
        if (_sizes.TryGetValue(normalised, out long known))
        {
            return known;
        }
        // The set holds the templates on the current path, so a failed Add means a loop. Counting
        // 1 ends the recursion there.
        if (!open.Add(normalised) || LoadTemplateQuietly(normalised) is not { } obj)
        {
            return 1; // a loop or a broken template is reported where it is copied
        }
        long size = Count(obj, open);
        // Taken off again so that a second copy beside the first is not mistaken for a loop.
        open.Remove(normalised);
        _sizes[normalised] = size;
        return size;
    }

    private long Count(JObject o, HashSet<string> open)
    {
        // A copy entry counts as its whole template, whose root it becomes, plus the children
        // written on the entry: a template of 3 objects copied with 1 extra child counts 4.
        long n = o.Get("template") is JString t && _paths.TryResolve(t.Value, out string inner, out _, out _) ? ExpandedSize(inner, open) : 1;
        if (o.Get("children") is JArray children)
        {
            foreach (JNode child in children.Items)
            {
                if (child is JObject c)
                {
                    // Both addends are at most 1,000,001, so the sum cannot overflow however fast
                    // nested copies multiply, and a capped result still exceeds the limit.
                    n = System.Math.Min(n + Count(c, open), MaxObjects + 1L);
                }
            }
        }
        return n;
    }

    /// <summary>The chain of templates inside <paramref name="normalised"/> that makes the most objects, for the sentence.</summary>
    private List<string> Chain(string normalised)
    {
        // Follows, from each template, the copied template with the largest known size. Sizes come
        // from _sizes, so ExpandedSize must have run first; the walk ends at a template with no
        // measured copy inside or at one already in the chain.
        var chain = new List<string> { normalised };
        var seen = new HashSet<string>(StringComparer.Ordinal) { normalised };
        while (LoadTemplateQuietly(chain[^1]) is { } obj)
        {
            string? biggest = null;
            long most = 0;
            Visit(obj);
            if (biggest is null || !seen.Add(biggest))
            {
                break;
            }
            chain.Add(biggest);

            void Visit(JObject o)
            {
                if (o.Get("template") is JString t && _paths.TryResolve(t.Value, out string inner, out _, out _) &&
                    _sizes.TryGetValue(inner, out long s) && s > most)
                {
                    (biggest, most) = (inner, s);
                }
                if (o.Get("children") is JArray children)
                {
                    foreach (JObject c in children.Items.OfType<JObject>())
                    {
                        Visit(c);
                    }
                }
            }
        }
        return chain;
    }

    private JObject? LoadTemplateQuietly(string normalised)
    {
        // Says nothing of loops or missing files, which LoadTemplate reports when the copy itself
        // is read; errors inside the file are still recorded on its first read.
        if (!_templateFiles.TryGetValue(normalised, out TemplateFile? cached))
        {
            cached = ReadTemplateFile(normalised);
            _templateFiles[normalised] = cached;
        }
        return cached.Object;
    }

    private JObject? LoadTemplate(string normalised, JNode? at)
    {
        // Tested before the cache, since a template in a loop may be well formed by itself: if
        // "tree" copies "nest" and "nest" copies "tree", the second request for "tree" ends here.
        if (_expanding.Contains(normalised))
        {
            Report(at, normalised, $"the template {normalised} includes itself (through {string.Join(" → ", _expanding)}).");
            return null;
        }
        if (!_templateFiles.TryGetValue(normalised, out TemplateFile? cached))
        {
            cached = ReadTemplateFile(normalised);
            _templateFiles[normalised] = cached;
        }
        // A missing file is reported for each use, at the place that names it. Other failures
        // belong to the reading of the file and return null without a further sentence.
        if (cached.Missing)
        {
            Report(at, normalised, $"the file {normalised} does not exist.");
        }
        return cached.Object;
    }

    private void Report(JNode? at, string normalised, string sentence)
    {
        if (at is null)
        {
            _errors.AtFile(_paths.Display(normalised), sentence);
        }
        else
        {
            _errors.At(at, sentence);
        }
    }

    private TemplateFile ReadTemplateFile(string normalised)
    {
        _paths.TryResolve(normalised, out _, out string full, out _);
        if (!File.Exists(full))
        {
            return new TemplateFile(null, Missing: true);
        }
        string file = _paths.Display(normalised);
        if (JsonTreeReader.ReadFile(full, file, _errors) is not { } root)
        {
            return new TemplateFile(null, false);
        }
        if (root is not JObject o)
        {
            _errors.At(root, $"expected a template {{\"object\": {{ … }}}}, found {root.Describe()}.");
            return new TemplateFile(null, false);
        }
        foreach (JProperty p in o.Properties)
        {
            if (p.Key is not ("object" or "$schema"))
            {
                _errors.AtKey(o, p, NearNames.Sentence($"unknown key \"{ValueReader.Clip(p.Key)}\" in a template file; it takes \"object\"", p.Key, ["object"]));
            }
        }
        switch (o.Get("object"))
        {
            case JObject obj:
                return new TemplateFile(obj, false);
            case null:
                _errors.At(o, "the template has no \"object\"; expected {\"object\": { \"name\": …, … }}.");
                break;
            case var other:
                _errors.At(other, $"expected the template's object, found {other.Describe()}.");
                break;
        }
        return new TemplateFile(null, false);
    }

    /// <summary>A {"template": …} value of a SceneObject field: a tree outside the scene, one per template path.</summary>
    private ValuePlan? DetachedTemplate(JString path)
    {
        if (!_paths.TryResolve(path.Value, out string normalised, out _, out string problem))
        {
            _errors.At(path, problem);
            return null;
        }
        // Fields naming the same path share one tree. ResolveValues reads fields when no template
        // is on the stack, so a template whose field names itself soon meets its cached tree here
        // instead of recursing without end.
        if (!_detached.TryGetValue(normalised, out ObjectPlan? root))
        {
            JObject? source = LoadTemplate(normalised, path);
            root = source is null ? null : BuildDetached(normalised, source);
            _detached[normalised] = root;
        }
        else if (root is null)
        {
            // An earlier use failed; loading again is done for its side effect, a missing-file
            // error at this place as well.
            LoadTemplate(normalised, path);
        }
        return root is null ? null : new TemplateValue(root);
    }

    private ObjectPlan? BuildDetached(string normalised, JObject source)
    {
        // The tree keeps its root's own name, which also prefixes the objects under it: root
        // "bolt" gives "bolt.tip". With InScene false none of these names enter the scene, so a
        // scene object may be called "bolt" too.
        string name = source.Get("name") is JString { Value.Length: > 0 } s ? s.Value : "?";
        _expanding.Add(normalised);
        ObjectPlan? root = ReadObject(source, new Where(new Scope(_detachedParent), name, InScene: false), forcedName: name);
        _expanding.RemoveAt(_expanding.Count - 1);
        if (root is not null)
        {
            _detachedRoots.Add(root);
        }
        return root;
    }

    // ---------------------------------------------------------------- components' own checks

    /// <summary>
    /// A button names a control operation its target has, and gives the argument it takes, of its kind; the
    /// argument as written becomes the value the operation is called with.
    /// </summary>
    private void CheckControl(Button button, ComponentPlan plan, ContentCheck check)
    {
        // The argument's node as written, or null when left out. It is judged from the JSON
        // because the chosen method decides which type it must have.
        JNode? written = plan.NodeOf(nameof(Button.argument));
        if (button.target is null || button.method.Length == 0)
        {
            if (written is not null)
            {
                check.Error(nameof(Button.argument), "an argument goes with a \"target\" and a \"method\" that takes it.");
            }
            return;
        }
        Type type = button.target.GetType();
        if (ControlOperations.Find(type, button.method) is not { } operation)
        {
            string[] names = ControlOperations.Names(type).ToArray();
            check.Error(nameof(Button.method), NearNames.Sentence(
                $"the {type.Name} has no control operation \"{ValueReader.Clip(button.method)}\"" +
                (names.Length == 0 ? " (it has none)" : $"; its operations are {string.Join(", ", names)}"), button.method, names));
            return;
        }
        ParameterInfo[] parameters = operation.GetParameters();
        if (parameters.Length == 0)
        {
            if (written is not null)
            {
                check.Error(nameof(Button.argument), $"{type.Name}.{operation.Name} takes no argument.");
            }
            return;
        }
        ParameterInfo parameter = parameters[0];
        var nullability = new NullabilityInfoContext().Create(parameter);
        if (written is null)
        {
            check.Error(nameof(Button.method), $"{type.Name}.{operation.Name} takes one argument, {Needed(parameter.ParameterType)}; give it as \"argument\".");
            return;
        }
        // Read reports through the shared sink, so a grown count shows a bad argument even if a
        // value came back.
        int before = _errors.Count;
        ValuePlan? value = _values.Read(parameter.ParameterType, nullability, written, scope: null);
        if (value is null || _errors.Count > before)
        {
            return;
        }
        // ResolveValues read the argument by the type of the button's own field; the plan now
        // takes the value read by the parameter's type, so later builds use it. This happens
        // inside ReadScene, before the scene is handed out.
        int at = plan.Fields.FindIndex(static f => f.Member.Name == nameof(Button.argument));
        if (at >= 0)
        {
            plan.Fields[at] = new FieldPlan(plan.Fields[at].Member, value);
        }
    }

    /// <summary>
    /// The order of cases matters: component types have to be caught before the class test, which
    /// would describe them as asset paths. A class named Material gives "the path of a Material
    /// asset".
    /// </summary>
    private static string Needed(Type type) =>
        typeof(Component).IsAssignableFrom(type) ? $"a reference {{\"ref\": \"ObjectName\"}} to an object with a {type.Name}"
        : type == typeof(SceneObject) ? "a reference {\"ref\": \"ObjectName\"} or {\"template\": \"templates/….json\"}"
        : type == typeof(Transform) ? "a reference {\"ref\": \"ObjectName\"}"
        : type.IsClass && type != typeof(string) && ValueReader.ElementType(type, null) is null
            ? $"the path of {("AEIOU".Contains(type.Name[0], StringComparison.Ordinal) ? "an" : "a")} {type.Name} asset"
            : ValueReader.Expected(type);

    /// <summary>Every reference the component needs (see <see cref="MemberSlot.IsRequiredIn"/>) is given.</summary>
    private static void CheckRequired(Component component, ComponentPlan plan, ContentCheck check)
    {
        // Asks the built component, not the JSON, so the answer can depend on the component's
        // other values.
        foreach (MemberSlot member in MemberTable.ForComponent(plan.Type).Authored)
        {
            if (member.IsRequiredIn(component))
            {
                check.Error(member.Name, $"the {plan.Type.Name} needs \"{member.Name}\", {Needed(member.Type)}, and content leaves it unset.");
            }
        }
    }

    /// <summary>Builds the scene once, away from any runtime, and lets every <see cref="IContentChecked"/> component check its values.</summary>
    private void CheckComponents(ParsedScene parsed, string sceneFile)
    {
        var built = new List<(Component Component, ComponentPlan Plan)>();
        SceneBuilder.Build(parsed, -1, built, (plan, ex) =>
            _errors.At(plan.Entry, $"the {plan.Type.Name} cannot be created: {ex.Message}"));
        // The sink was empty on entry, so an error now means that a component could not be
        // created; the checks are not run on an incomplete scene.
        if (_errors.Count > 0)
        {
            return;
        }
        foreach ((Component component, ComponentPlan plan) in built)
        {
            var check = new ContentCheck((field, sentence) =>
            {
                // A field left out of the content has no node, so the place falls back to the
                // component's entry, though the path still ends in the field's name when one is
                // given.
                JNode at = plan.NodeOf(field) ?? plan.Entry;
                string path = field is null ? plan.Entry.Path : JNode.ChildPath(plan.Entry.Path, field);
                // Within a template, file and line are the same for each copy, so the object's
                // name is added to tell which one failed.
                string where = at.File == sceneFile ? "" : $" (in \"{component.Object.Name}\")";
                _errors.Add(new ContentError(at.File, at.Line, at.Column, $"{path}: {sentence}{where}"));
            });
            CheckRequired(component, plan, check);
            if (component is Button button)
            {
                CheckControl(button, plan, check);
            }
            try
            {
                (component as IContentChecked)?.CheckContent(check);
                if (Validating)
                {
                    (component as IAuthoringChecked)?.CheckAuthoring(check);
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // An exception from a component's own check becomes one error and the loop moves
                // on to the next component; running out of memory is let through.
                _errors.At(plan.Entry, $"the {plan.Type.Name} could not check its values: {ex.Message}");
            }
        }
    }
}
