/*
 * Turns live scene state into JSON by reflection, streaming straight into the caller's
 * Utf8JsonWriter and keeping no state between calls. WriteObject writes a few fixed facts and then
 * hands its components to WriteComponent, which reads fields first and properties second. Member
 * values go through WriteValue, which settles simple values and references itself and recurses
 * into collections, leaving other objects to WritePlain. WritePlain calls back into WriteValue one
 * level deeper, so the depth passed along is what ends cycles between plain objects.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Skyslice.Platform.Audio;
using Skyslice.Platform.Content;
using Skyslice.Platform.Particles;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Host.Headless;

/// <summary>
/// Writes scene objects and their components as JSON: every field (private ones too) and every readable
/// public property under the code's names. Objects and components referred to are written as the
/// object's name, data assets as their fields, other assets as their path.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Deepest level that is still expanded. A component's members start at depth 1, so nesting
    /// opens at depths 1 to 5 and an object met at depth 6 is written as its type name.
    /// </summary>
    private const int MaxDepth = 5;
    /// <summary>
    /// Limit for one collection, not for the whole dump; entries past it are dropped with no mark
    /// in the output.
    /// </summary>
    private const int MaxItems = 5000;

    /// <summary>
    /// Writes one complete JSON object, so the writer must stand where a value is allowed: at the
    /// root, in an array or after a property name.
    /// </summary>
    public static void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteBoolean("active", obj.ActiveSelf);
        w.WriteBoolean("activeInTree", obj.ActiveInTree);
        w.WritePropertyName("position");
        WriteValue(w, obj.Transform.Position, 0);
        w.WriteNumber("rotationY", Round(obj.Transform.EulerAngles.Y));
        w.WriteNumber("layer", obj.Layer);
        w.WritePropertyName("components");
        w.WriteStartObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Component c in obj.Components)
        {
            string key = c.GetType().Name;
            // Keeps keys unique when an object holds several components with the same type name. A
            // third Foo tries Foo, then Foo#2, and settles on Foo#3.
            for (int n = 2; !seen.Add(key); n++)
            {
                key = $"{c.GetType().Name}#{n}";
            }
            w.WritePropertyName(key);
            WriteComponent(w, c);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public static void WriteComponent(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        w.WriteBoolean("enabled", c.enabled);
        // Names already used in this JSON object, shared by both loops below, so a field wins over
        // a property of the same name. The comparison is ordinal: speed and Speed are both
        // written.
        var written = new HashSet<string>(StringComparer.Ordinal) { "enabled" };
        foreach (FieldInfo f in ComponentFields.AllFields(c.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType) || !written.Add(f.Name))
            {
                continue;
            }
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(c), 1);
        }
        // Walks from the runtime type up to, but not including, Component, taking only what each
        // level declares. The most derived declaration of a name is met first and the base one is
        // then skipped.
        for (Type? t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // The order of these tests matters: written.Add claims the name as it tests it, so
                // indexers and write-only properties are ruled out before they can claim one.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || !written.Add(p.Name) ||
                    p.PropertyType.IsByRefLike || typeof(Delegate).IsAssignableFrom(p.PropertyType))
                {
                    continue;
                }
                // The getter runs before the name is written. If it throws, reflection wraps the
                // exception and the property is left out whole, instead of leaving a name without
                // a value.
                object? value;
                try
                {
                    value = p.GetValue(c);
                }
                catch (TargetInvocationException)
                {
                    continue; // a property that needs a running scene or a window
                }
                w.WritePropertyName(p.Name);
                WriteValue(w, value, 1);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes exactly one JSON value whichever branch is taken, which callers rely on after writing
    /// a property name. Only nested collections and objects raise the depth.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            // Must be settled before the IEnumerable test below, which would otherwise write a
            // string as an array of characters.
            case string s:
                w.WriteStringValue(s);
                return;
            case Enum e:
                w.WriteStringValue(e.ToString());
                return;
            case int or long or short or byte or uint or ushort or sbyte:
                w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // Kept apart from the other integers because a value above long.MaxValue would
            // overflow in Convert.ToInt64.
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case float f:
                WriteNumber(w, f);
                return;
            case double d:
                WriteNumber(w, d);
                return;
            case Vector2 v2:
                w.WriteStartArray();
                WriteNumber(w, v2.X);
                WriteNumber(w, v2.Y);
                w.WriteEndArray();
                return;
            case Vector3 v3:
                w.WriteStartArray();
                WriteNumber(w, v3.X);
                WriteNumber(w, v3.Y);
                WriteNumber(w, v3.Z);
                w.WriteEndArray();
                return;
            case Quaternion q:
                w.WriteStartArray();
                WriteNumber(w, q.X);
                WriteNumber(w, q.Y);
                WriteNumber(w, q.Z);
                WriteNumber(w, q.W);
                w.WriteEndArray();
                return;
            case Color color:
                w.WriteStringValue(color.ToString());
                return;
            // Writing references as names keeps the dump from following links across the scene
            // graph.
            case SceneObject o:
                w.WriteStringValue(o.Name);
                return;
            case Transform t:
                w.WriteStringValue(t.Object.Name);
                return;
            case Component c:
                w.WriteStringValue(c.Object.Name);
                return;
            case Model m:
                w.WriteStringValue(m.Path);
                return;
            case Material mat:
                w.WriteStringValue(mat.Path);
                return;
            case Sprite sp:
                w.WriteStringValue(sp.Path);
                return;
            case ParticleSetup ps:
                w.WriteStringValue(ps.Path);
                return;
            case SoundClip clip:
                w.WriteStringValue(clip.Path);
                return;
            case RenderTexture rt:
                w.WriteStringValue($"{rt.Width}x{rt.Height}");
                return;
            // Members declared as delegates are filtered out by the callers; this catches those
            // found inside collections or behind a wider declared type.
            case Delegate:
            case Type:
            case MemberInfo:
                w.WriteNullValue();
                return;
        }
        // Checked after the switch, so numbers, strings, vectors and names are still written in
        // full at any depth.
        if (depth > MaxDepth)
        {
            w.WriteStringValue(v.GetType().Name);
            return;
        }
        // Tested before IEnumerable, which a dictionary also implements; otherwise its entries
        // would become an array instead of named members.
        if (v is IDictionary dict)
        {
            w.WriteStartObject();
            int n = 0;
            foreach (DictionaryEntry entry in dict)
            {
                if (n++ >= MaxItems)
                {
                    break;
                }
                w.WritePropertyName(entry.Key.ToString() ?? "");
                WriteValue(w, entry.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IEnumerable items)
        {
            w.WriteStartArray();
            int n = 0;
            foreach (object? item in items)
            {
                if (n++ >= MaxItems)
                {
                    break;
                }
                WriteValue(w, item, depth + 1);
            }
            w.WriteEndArray();
            return;
        }
        WritePlain(w, v, depth);
    }

    /// <summary>A data asset or plain object: its fields (public ones for assets, all for plain objects).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Only the game's own types get past the first check, and a trimmed program keeps Skyslice.Game whole (TrimmerRootAssembly in Skyslice.Desktop.csproj).")]
    private static void WritePlain(Utf8JsonWriter w, object v, int depth)
    {
        Type t = v.GetType();
        bool asset = t.IsDefined(typeof(DataAssetAttribute), inherit: false);
        // A type that is neither marked as a data asset itself nor defined in the game's assembly
        // ends here as its bare name.
        if (!asset && t.Assembly != typeof(Skyslice.Game.GameAssembly).Assembly)
        {
            // Runtime machinery and library internals (the physics world, input state) are not game state.
            w.WriteStringValue(t.Name);
            return;
        }
        BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | (asset ? 0 : BindingFlags.NonPublic);
        w.WriteStartObject();
        foreach (FieldInfo f in t.GetFields(flags))
        {
            // The backing field of an auto-property has '<' in its name and is skipped.
            if (f.Name.Contains('<', StringComparison.Ordinal) || typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                continue;
            }
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(v), depth + 1);
        }
        // Structs also get their public properties, which is how a value held in an auto-property
        // reaches the dump once its backing field is skipped. Class instances show fields only.
        if (t.IsValueType)
        {
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null && !p.PropertyType.IsByRefLike)
                {
                    object? value;
                    try
                    {
                        value = p.GetValue(v);
                    }
                    catch (TargetInvocationException)
                    {
                        continue;
                    }
                    w.WritePropertyName(p.Name);
                    WriteValue(w, value, depth + 1);
                }
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become null. Finite
    /// values are rounded to five decimals: 0.1f, widened to about 0.100000001, is written as 0.1,
    /// and 0.000004 as 0.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(Round(d));
        }
        else
        {
            w.WriteNullValue();
        }
    }

    /// <summary>Six significant decimals: float noise (0.99999994) reads as the value meant.</summary>
    private static double Round(double d) => System.Math.Round(d, 5);
}
