/*
 * Converts parsed JSON nodes into ValuePlan results for a requested .NET type. Read picks a branch
 * by type, and lists and nested objects call back into it for their parts. A null plan means
 * failure, normally with a sentence already in the shared ErrorSink, so callers hand null upward
 * without reporting again; an authored null is ConstantValue.Null instead. Readers of composite
 * values carry on after a bad part and then discard the whole, so one pass can report several
 * problems. InAsset switches between two modes: scene references on one side, nested objects on
 * the other.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Skyslice.Platform.Math;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// Turns a JSON value into the value a field of a given type holds, reporting a sentence at the value
/// when it does not fit. References resolve against the scope they were written in.
/// </summary>
internal sealed class ValueReader(ComponentRegistry registry, AssetLoader assets, ErrorSink errors)
{
    /// <summary>
    /// Upper limit for spelling out an enum's names in an error: an enum with 12 names is listed in
    /// full, one with 13 is not listed.
    /// </summary>
    private const int MaxListedNames = 12;

    /// <summary>Builds the detached tree of a {"template": …} value; null outside scenes and templates.</summary>
    public Func<JString, ValuePlan?>? Templates { get; init; }

    /// <summary>True inside asset files: nested objects are allowed, references are not.</summary>
    public bool InAsset { get; init; }

    /// <summary>
    /// The order of the tests matters: null is settled first, then Nullable is unwrapped, then
    /// exact types, then the wider families (lists, references, assets, nested objects). A new type
    /// belongs above any family that would also match it.
    /// </summary>
    public ValuePlan? Read(Type type, NullabilityInfo? nullability, JNode node, Scope? scope)
    {
        // Null fits a Nullable value type, and a reference type unless its read state is NotNull.
        // Missing nullability information therefore lets null through for reference types: int
        // fails, int? passes, and string passes when nullability is null.
        if (node is JNull)
        {
            bool nullable = Nullable.GetUnderlyingType(type) is not null ||
                            (!type.IsValueType && nullability?.ReadState != NullabilityState.NotNull);
            return nullable ? ConstantValue.Null : Fail(node, $"expected {Expected(type)}, found null.");
        }
        // From here on int? is handled exactly like int. This has to follow the null test, which
        // needs the wrapper to know that null is allowed.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
        {
            return node is JBool b ? new ConstantValue(b.Value) : Mismatch(type, node);
        }
        if (type == typeof(string))
        {
            return node is JString s ? new ConstantValue(s.Value) : Mismatch(type, node);
        }
        if (IsInteger(type))
        {
            // ReadInteger has already reported its own failure, so the null is passed on without a
            // second sentence. The branches below for vectors, quaternions and colours work the
            // same way.
            return ReadInteger(type, node) is { } i ? new ConstantValue(i) : null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (ReadFloat(node, type == typeof(float)) is not { } d)
            {
                return null;
            }
            // The constant has the field's exact type, float or double. ReadFloat has checked the
            // float range by now, so the narrowing cast cannot produce infinity.
            return type == typeof(float) ? new ConstantValue((float)d) : new ConstantValue(d);
        }
        if (type.IsEnum)
        {
            return ReadEnum(type, node);
        }
        if (type == typeof(Vector2))
        {
            return ReadFloats(node, 2, "[x, y]") is { } v ? new ConstantValue(new Vector2(v[0], v[1])) : null;
        }
        if (type == typeof(Vector3))
        {
            return ReadVector3(node) is { } v3 ? new ConstantValue(v3) : null;
        }
        if (type == typeof(Vector4))
        {
            return ReadFloats(node, 4, "[x, y, z, w]") is { } v ? new ConstantValue(new Vector4(v[0], v[1], v[2], v[3])) : null;
        }
        if (type == typeof(Quaternion))
        {
            // Rotations are written as three angles and converted here. An array of four
            // quaternion components is refused by the count check, with the Euler shape named in
            // the message.
            return ReadVector3(node, "Euler degrees [x, y, z]") is { } e ? new ConstantValue(VecMath.Euler(e)) : null;
        }
        if (type == typeof(Color))
        {
            return ReadColor(node) is { } c ? new ConstantValue(c) : null;
        }
        // Covers T[] and List<T>. The element's own nullability travels along, so that null
        // entries are judged by the element's annotation and not by the list's.
        if (ElementType(type, nullability) is { } element)
        {
            return ReadList(type, element.Type, element.Nullability, node, scope);
        }
        // IsSubclassOf is false for the type itself, which is why Component needs its own
        // comparison.
        if (type == typeof(SceneObject) || type == typeof(Transform) || type.IsSubclassOf(typeof(Component)) || type == typeof(Component))
        {
            return ReadReference(type, node, scope);
        }
        if (type == typeof(Model) || registry.IsAssetKind(type))
        {
            return ReadAsset(type, node);
        }
        // Numbers become double however they are written, so 3 is stored as 3.0. Inside an asset
        // an object field skips this branch and goes on to the nested-type lookup below.
        if (type == typeof(object) && !InAsset)
        {
            // A control's argument: kept as written until the operation it goes to is known.
            return node switch
            {
                JBool b => new ConstantValue(b.Value),
                JNumber => ReadFloat(node, single: false) is { } d ? new ConstantValue(d) : null,
                JString s => new ConstantValue(s.Value),
                _ => Fail(node, $"expected true or false, a number or a text, found {node.Describe()}."),
            };
        }
        if (InAsset && type == typeof(Synth))
        {
            // A synthesised sound's layers are synths themselves.
            return ReadNested(typeof(Synth), node, scope);
        }
        // The registry decides which types may be written as nested objects. Anything it does not
        // know ends in the failure below, which names the type in plain words through Kind.
        if (InAsset && registry.FindNested(type) is { } nested)
        {
            return ReadNested(nested, node, scope);
        }
        return Fail(node, $"the loader has no JSON form for {Kind(type)}, so this field cannot be authored.");
    }

    /// <summary>True unless the member names a range and the number written is outside it (reported at the value).</summary>
    public bool InRange(MemberSlot member, JNode node)
    {
        // Both bounds are inclusive: with a range of 0 to 1, the number 1 passes and 1.5 is
        // reported. A node that is not a number passes as well, because a wrong kind of value is
        // Read's to report.
        if (member.Range is not { } range || node is not JNumber n || (n.Value >= range.Minimum && n.Value <= range.Maximum))
        {
            return true;
        }
        errors.At(node, string.Create(CultureInfo.InvariantCulture, $"expected a number from {range.Minimum} to {range.Maximum}, found {Shown(n)}."));
        return false;
    }

    // ---------------------------------------------------------------- plain values

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Works on the raw text through decimal instead of the parsed double, since a double cannot
    /// hold every long or ulong exactly: 18446744073709551615 survives for a ulong. Only the value
    /// counts, not the notation, so 2.0 and 1e3 are accepted as 2 and 1000. The result is boxed as
    /// the requested type.
    /// </summary>
    private object? ReadInteger(Type type, JNode node)
    {
        if (node is not JNumber n)
        {
            Mismatch(type, node);
            return null;
        }
        (decimal min, decimal max) = IntegerRange(type);
        // A number too large even for decimal, such as 1e40, fails to parse here. It gets the same
        // range sentence as one that parses but lies outside the type.
        if (!decimal.TryParse(n.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value))
        {
            Fail(node, $"expected an integer from {min} to {max}, found {Shown(n)}.");
            return null;
        }
        if (value != decimal.Truncate(value))
        {
            Fail(node, $"expected an integer, found {Shown(n)}.");
            return null;
        }
        // Must come before Convert.ChangeType, which throws an OverflowException when the value
        // does not fit the target type.
        if (value < min || value > max)
        {
            Fail(node, $"expected an integer from {min} to {max}, found {Shown(n)}.");
            return null;
        }
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The last arm catches whatever is not listed, so a type other than the eight that IsInteger
    /// accepts would silently get ulong's range. Test with IsInteger before calling.
    /// </summary>
    public static (decimal Min, decimal Max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue) :
        t == typeof(long) ? (long.MinValue, long.MaxValue) :
        t == typeof(short) ? (short.MinValue, short.MaxValue) :
        t == typeof(byte) ? (byte.MinValue, byte.MaxValue) :
        t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue) :
        t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue) :
        t == typeof(uint) ? (uint.MinValue, uint.MaxValue) :
        (ulong.MinValue, ulong.MaxValue);

    /// <summary>An integer in [min, max], for object keys such as "layer".</summary>
    public int? ReadInt(JNode node, int min, int max)
    {
        if (node is not JNumber n)
        {
            Fail(node, $"expected an integer from {min} to {max}, found {node.Describe()}.");
            return null;
        }
        // Unparsable, fractional and out-of-range numbers share one sentence. With min 0 and max
        // 31, 5.0 gives 5 while 5.5 and 32 both fail. Since min and max are ints, the cast below
        // cannot overflow.
        if (!decimal.TryParse(n.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value) ||
            value != decimal.Truncate(value) || value < min || value > max)
        {
            Fail(node, $"expected an integer from {min} to {max}, found {Shown(n)}.");
            return null;
        }
        return (int)value;
    }

    /// <summary>
    /// The result is a double in both modes; single merely tightens the range. 1e39 is accepted for
    /// a double but refused for a float, whose largest value is about 3.4e38. Callers that want a
    /// float cast the result themselves.
    /// </summary>
    public double? ReadFloat(JNode node, bool single)
    {
        if (node is not JNumber n)
        {
            Fail(node, $"expected a number, found {node.Describe()}.");
            return null;
        }
        if (!double.IsFinite(n.Value) || (single && System.Math.Abs(n.Value) > float.MaxValue))
        {
            Fail(node, $"the number {Shown(n)} is out of range for a {(single ? "float" : "double")}.");
            return null;
        }
        return n.Value;
    }

    /// <summary>
    /// Quotes the number as its author wrote it, cut after 40 characters so that a very long
    /// literal cannot flood the message.
    /// </summary>
    private static string Shown(JNumber n) => n.Raw.Length > 40 ? n.Raw[..40] + "…" : n.Raw;

    private ValuePlan? ReadEnum(Type type, JNode node)
    {
        string[] names = Enum.GetNames(type);
        if (node is JString s)
        {
            // Names must match exactly, including case. Comparing before Enum.Parse matters
            // because Parse also takes numbers and comma-separated lists: "1" or "A, B" would get
            // through it, but neither equals a declared name.
            foreach (string name in names)
            {
                if (string.Equals(name, s.Value, StringComparison.Ordinal))
                {
                    return new ConstantValue(Enum.Parse(type, name));
                }
            }
            // A near name takes the place of the full list. Without one, the list is shown if it
            // is short enough, and otherwise the sentence just says that the name is unknown.
            string hint = NearNames.DidYouMean(s.Value, names);
            string list = names.Length <= MaxListedNames ? $"; expected one of {string.Join(", ", names)}" : "";
            return Fail(node, hint.Length > 0
                ? $"unknown {type.Name} \"{Clip(s.Value)}\"{hint}"
                : $"unknown {type.Name} \"{Clip(s.Value)}\"{list}.");
        }
        return Fail(node, names.Length <= MaxListedNames
            ? $"expected the name of a {type.Name} ({string.Join(", ", names)}), found {node.Describe()}."
            : $"expected the name of a {type.Name}, found {node.Describe()}.");
    }

    /// <summary>
    /// The shape text affects the error message alone; three numbers are read whatever it says.
    /// Quaternion fields use it to ask for Euler degrees.
    /// </summary>
    public Vector3? ReadVector3(JNode node, string shape = "[x, y, z]") =>
        ReadFloats(node, 3, shape) is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    /// <summary>
    /// Returns exactly count floats or null. A wrong length stops at once with one error at the
    /// array, whereas bad elements are each reported at their own position: [1, "a", null] gives
    /// two errors.
    /// </summary>
    private float[]? ReadFloats(JNode node, int count, string shape)
    {
        if (node is not JArray a)
        {
            Fail(node, $"expected {shape}, found {node.Describe()}.");
            return null;
        }
        if (a.Items.Count != count)
        {
            Fail(node, $"expected {shape}: {count} numbers, found {a.Items.Count}.");
            return null;
        }
        var values = new float[count];
        bool ok = true;
        for (int i = 0; i < count; i++)
        {
            if (ReadFloat(a.Items[i], single: true) is { } d)
            {
                values[i] = (float)d;
            }
            else
            {
                ok = false;
            }
        }
        return ok ? values : null;
    }

    /// <summary>
    /// Shared by ReadColor and Expected, so both describe the accepted forms in the same words.
    /// </summary>
    private const string ColorShape = "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1";

    /// <summary>
    /// Accepts a hex string or an array of channels. Three numbers suffice for an array, as alpha
    /// has a default.
    /// </summary>
    public Color? ReadColor(JNode node)
    {
        if (node is JString s)
        {
            // IsHexColor limits the text to "#" and 6 or 8 hex digits before the parser sees it,
            // so "#fff" is refused whatever TryParseHex would make of it.
            if (IsHexColor(s.Value) && Color.TryParseHex(s.Value, out Color c))
            {
                return c;
            }
            Fail(node, $"expected {ColorShape}, found \"{Clip(s.Value)}\".");
            return null;
        }
        if (node is not JArray a || a.Items.Count is not (3 or 4))
        {
            Fail(node, node is JArray wrong
                ? $"expected {ColorShape}: 3 or 4 numbers, found {wrong.Items.Count}."
                : $"expected {ColorShape}, found {node.Describe()}.");
            return null;
        }
        // Alpha starts at 1, so a three-number array is opaque: [1, 0, 0] becomes (1, 0, 0, 1).
        var v = new float[] { 0, 0, 0, 1 };
        bool ok = true;
        for (int i = 0; i < a.Items.Count; i++)
        {
            if (ReadFloat(a.Items[i], single: true) is not { } d)
            {
                ok = false;
            }
            else if (d is < 0 or > 1)
            {
                // The cast to JNumber holds because ReadFloat returned a value, which it does for
                // no other kind of node.
                Fail(a.Items[i], $"expected a colour channel from 0 to 1, found {((JNumber)a.Items[i]).Raw}.");
                ok = false;
            }
            else
            {
                v[i] = (float)d;
            }
        }
        return ok ? new Color(v[0], v[1], v[2], v[3]) : null;
    }

    /// <summary>
    /// The lengths 7 and 9 include the leading "#", and so the digit loop starts at index 1.
    /// </summary>
    private static bool IsHexColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        for (int i = 1; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- lists

    /// <summary>The element type of a T[] or List&lt;T&gt;, with its nullability.</summary>
    public static (Type Type, NullabilityInfo? Nullability)? ElementType(Type type, NullabilityInfo? nullability)
    {
        // Arrays of more than one dimension do not match and yield null. Neither do classes
        // derived from List<T> or interfaces such as IList<T>, as the test below compares the
        // generic definition itself.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return (type.GetElementType()!, nullability?.ElementType);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Carries the annotation of T out of List<T>, so List<string?> can accept null entries
            // that List<string> refuses. When it is missing, Read treats reference elements as
            // nullable.
            NullabilityInfo? n = nullability is { GenericTypeArguments.Length: 1 } ? nullability.GenericTypeArguments[0] : null;
            return (type.GetGenericArguments()[0], n);
        }
        return null;
    }

    /// <summary>
    /// An empty array is valid and gives a ListValue with no items. The full list type is stored
    /// next to the items, which keeps T[] and List&lt;T&gt; apart.
    /// </summary>
    private ValuePlan? ReadList(Type type, Type element, NullabilityInfo? elementNullability, JNode node, Scope? scope)
    {
        if (node is not JArray a)
        {
            return Fail(node, $"expected an array of {Plural(element)}, found {node.Describe()}.");
        }
        var items = new List<ValuePlan>(a.Items.Count);
        bool ok = true;
        foreach (JNode item in a.Items)
        {
            if (Read(element, elementNullability, item, scope) is { } v)
            {
                items.Add(v);
            }
            else
            {
                ok = false;
            }
        }
        return ok ? new ListValue(type, items) : null;
    }

    // ---------------------------------------------------------------- references

    private ValuePlan? ReadReference(Type type, JNode node, Scope? scope)
    {
        // Read sends only SceneObject, Transform and component types here, so whatever is neither
        // of the first two is a component. These flags decide which keys are legal: "template" for
        // an object, "component" for a component, "ref" for all three.
        bool isObject = type == typeof(SceneObject);
        bool isComponent = !isObject && type != typeof(Transform);
        string shape = isObject
            ? "a reference {\"ref\": \"ObjectName\"} or a template {\"template\": \"templates/NAME.json\"}"
            : "a reference {\"ref\": \"ObjectName\"}";
        if (node is not JObject o)
        {
            return Fail(node, $"expected {shape}, found {node.Describe()}.");
        }
        if (InAsset || scope is null)
        {
            return Fail(node, "an asset cannot refer to scene objects; only components in scenes and templates can.");
        }
        // An unknown key does not end the read, so mistakes in the known keys are reported too.
        // The flag is tested before a template is built and before the scope is searched, so a
        // reference with a stray key never yields a plan.
        bool ok = true;
        foreach (JProperty p in o.Properties)
        {
            bool known = p.Key == "ref" || (p.Key == "component" && isComponent) || (p.Key == "template" && isObject);
            if (!known)
            {
                string allowed = isObject ? "\"ref\" or \"template\"" : isComponent ? "\"ref\" and \"component\"" : "\"ref\"";
                errors.AtKey(o, p, $"unknown key \"{Clip(p.Key)}\" in a reference; it takes {allowed}.");
                ok = false;
            }
        }
        JProperty? template = o.Find("template");
        JProperty? reference = o.Find("ref");
        if (template is not null)
        {
            if (reference is not null)
            {
                errors.AtKey(o, template, "give either \"ref\" or \"template\", not both.");
                return null;
            }
            if (template.Value is not JString path)
            {
                return Fail(template.Value, $"expected a template path, found {template.Value.Describe()}.");
            }
            if (Templates is null)
            {
                return Fail(template.Value, "templates can only be used by scene and template files.");
            }
            // For a Transform or component field, "template" was already reported as an unknown
            // key and ok is false, so no template is built.
            return ok ? Templates(path) : null;
        }
        if (reference is null)
        {
            return Fail(node, $"expected {shape}; the \"ref\" key is missing.");
        }
        if (reference.Value is not JString nameNode)
        {
            return Fail(reference.Value, $"expected the name of an object, found {reference.Value.Describe()}.");
        }
        // The type to look for on the target. It starts as the field's type, and a "component" key
        // can narrow it to a type assignable to that field, which picks one component when several
        // on the object would fit.
        Type wanted = type;
        if (o.Find("component") is { } componentKey && isComponent)
        {
            if (componentKey.Value is not JString typeName)
            {
                return Fail(componentKey.Value, $"expected a component type name, found {componentKey.Value.Describe()}.");
            }
            Type? picked = registry.FindComponentType(typeName.Value);
            if (picked is null)
            {
                return Fail(componentKey.Value, UnknownComponentType(typeName.Value, registry));
            }
            if (!type.IsAssignableFrom(picked))
            {
                return Fail(componentKey.Value, $"\"{picked.Name}\" is not a {type.Name}, which this field holds.");
            }
            wanted = picked;
        }
        if (!ok)
        {
            return null;
        }
        ObjectPlan? target = scope.Find(nameNode.Value);
        if (target is null)
        {
            // In a lenient scope a missing name is no error: the reference becomes an authored
            // null and nothing is reported.
            if (scope.IsLenient)
            {
                return ConstantValue.Null;
            }
            return Fail(nameNode, NearNames.Sentence($"no object named \"{Clip(nameNode.Value)}\" in the scene", nameNode.Value, scope.VisibleNames()));
        }
        if (type == typeof(SceneObject))
        {
            // Objects and transforms are not looked up in the component list, so their index is
            // -1.
            return new RefValue(target, RefKind.Object, -1);
        }
        if (type == typeof(Transform))
        {
            return new RefValue(target, RefKind.Transform, -1);
        }
        // The first component in list order that fits is taken, so with two matches the earlier
        // one wins. The plan stores its position, so target.Components must be filled before this
        // runs and keep its order afterwards.
        int index = target.Components.FindIndex(c => wanted.IsAssignableFrom(c.Type));
        if (index < 0 && target.Broken)
        {
            // The copy's template is broken and said so: one problem, not one more for every reference to it.
            return null;
        }
        if (index < 0)
        {
            return Fail(nameNode, $"the object \"{Clip(target.Name)}\" has no {wanted.Name} component.");
        }
        return new RefValue(target, RefKind.Component, index);
    }

    // ---------------------------------------------------------------- assets

    private ValuePlan? ReadAsset(Type type, JNode node)
    {
        string shape = type == typeof(Model)
            ? "a Model asset path or \"primitive:NAME\""
            : $"the path of a {type.Name} asset";
        if (node is not JString s)
        {
            return Fail(node, $"expected {shape}, found {node.Describe()}.");
        }
        // The loader receives the string node and the error sink, so a null result is passed on
        // here without adding a sentence.
        object? asset = assets.Load(s.Value, type, s, errors);
        return asset is null ? null : new ConstantValue(asset);
    }

    // ---------------------------------------------------------------- nested objects (assets only)

    [RequiresUnreferencedCode("Looks for a constructor by reflection.")]
    internal static bool IsNestable(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) &&
        !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// Looks up each key in the type's MemberTable and reads its value with Read, which can lead
    /// back here for deeper objects. Keys left out add no entry to the plan, and an empty object
    /// gives a NestedValue with no members.
    /// </summary>
    public ValuePlan? ReadNested([DynamicallyAccessedMembers(ContentMembers.Kept)] Type type, JNode node, Scope? scope)
    {
        if (node is not JObject o)
        {
            return Fail(node, $"expected an object with the fields of {type.Name}, found {node.Describe()}.");
        }
        MemberTable table = MemberTable.ForObject(type);
        var members = new List<(MemberSlot, ValuePlan)>();
        bool ok = true;
        foreach (JProperty p in o.Properties)
        {
            if (!table.ByName.TryGetValue(p.Key, out MemberSlot? member))
            {
                UnknownMember(o, p, type.Name, table);
                ok = false;
                continue;
            }
            if (Read(member.Type, member.Nullability, p.Value, scope) is { } v)
            {
                members.Add((member, v));
            }
            else
            {
                ok = false;
            }
        }
        return ok ? new NestedValue(type, members) : null;
    }

    /// <summary>Reports a key that names no authored member: set by code, or unknown (with a near name).</summary>
    public void UnknownMember(JObject owner, JProperty p, string typeName, MemberTable table, IEnumerable<string>? extra = null)
    {
        // Tested first so that a member which exists but is set by code is not reported as
        // missing. The extra names below only widen the pool for suggestions; they do not make a
        // key valid.
        if (table.CodeOnly.Contains(p.Key))
        {
            errors.AtKey(owner, p, $"\"{typeName}.{p.Key}\" is set by the game, not authored.");
            return;
        }
        IEnumerable<string> known = table.ByName.Keys.Concat(extra ?? []);
        errors.AtKey(owner, p, NearNames.Sentence($"\"{typeName}\" has no field \"{Clip(p.Key)}\"", p.Key, known));
    }

    // ---------------------------------------------------------------- sentences

    private ValuePlan? Mismatch(Type type, JNode node) => Fail(node, $"expected {Expected(type)}, found {node.Describe()}.");

    /// <summary>
    /// Always returns null, so a plan reader can report and leave in one statement. Readers with
    /// another result type call it and then return null themselves.
    /// </summary>
    private ValuePlan? Fail(JNode node, string sentence)
    {
        errors.At(node, sentence);
        return null;
    }

    public static string UnknownComponentType(string name, ComponentRegistry registry) =>
        NearNames.Sentence($"unknown component type \"{Clip(name)}\"", name, registry.ComponentNames);

    /// <summary>
    /// Text of up to 60 characters is kept whole; longer text is cut there and gets an ellipsis.
    /// </summary>
    public static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;

    /// <summary>
    /// Describes a type by how it is written in JSON. Arrays recurse through Plural, so int[][]
    /// reads "an array of values (an array of integers)".
    /// </summary>
    public static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(bool) ? "true or false"
            : type == typeof(string) ? "a string"
            : IsInteger(type) ? "an integer"
            : type == typeof(float) || type == typeof(double) ? "a number"
            : type.IsEnum ? $"the name of a {type.Name}"
            : type == typeof(object) ? "true or false, a number or a text"
            : type == typeof(Vector2) ? "[x, y]"
            : type == typeof(Vector3) ? "[x, y, z]"
            : type == typeof(Quaternion) ? "Euler degrees [x, y, z]"
            : type == typeof(Color) ? ColorShape
            : type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ? "a reference {\"ref\": \"ObjectName\"}"
            : ElementType(type, null) is { } e ? $"an array of {Plural(e.Type)}"
            : $"a {type.Name}";
    }

    /// <summary>
    /// Matches on the exact phrases that Expected returns. If one is reworded there, change it here
    /// too, or it drops to the "values (…)" form.
    /// </summary>
    private static string Plural(Type element)
    {
        string one = Expected(element);
        return one switch
        {
            "a string" => "strings",
            "a number" => "numbers",
            "an integer" => "integers",
            "true or false" => "booleans",
            _ => $"values ({one})",
        };
    }

    /// <summary>What a field holds, in words a designer reads: never a reflection name such as "Dictionary`2[…]".</summary>
    public static string Kind(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) ? "an operation (a delegate)"
        : typeof(System.Collections.IDictionary).IsAssignableFrom(t) ? "a table of keys and values"
        : t.IsInterface ? "an interface"
        : t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr) ? "a native handle"
        : $"a {TypeName(t).Replace("<", " of ", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal)}";

    /// <summary>
    /// Cuts the arity suffix that reflection adds after a backtick and repeats this for each type
    /// argument. HashSet&lt;int&gt; gives "HashSet&lt;Int32&gt;", which Kind turns into "a HashSet
    /// of Int32".
    /// </summary>
    public static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;
}
