using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;

namespace Skyslice.Platform.Content;

/// <summary>
/// Writes the JSON Schema (draft 2020-12) of every kind of content file — scenes, templates and levels,
/// assets, the build list — from the registered component and asset types.
/// </summary>
internal static class SchemaWriter
{
    private static readonly JsonSerializerOptions Output = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(ComponentRegistry registry)
    {
        var defs = new JsonObject
        {
            ["object"] = ObjectDef(),
            ["component"] = ComponentDef(registry),
            ["vector2"] = Numbers(2, "[x, y]"),
            ["vector3"] = Numbers(3, "[x, y, z]"),
            ["vector4"] = Numbers(4, "[x, y, z, w]"),
            ["euler"] = Numbers(3, "Euler degrees [x, y, z]: z first, then x, then y"),
            ["color"] = new JsonObject
            {
                ["description"] = "\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1",
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" },
                    new JsonObject
                    {
                        ["type"] = "array",
                        ["items"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 },
                        ["minItems"] = 3,
                        ["maxItems"] = 4,
                    }),
            },
            ["contentPath"] = new JsonObject
            {
                ["type"] = "string",
                ["description"] = "a path inside content/, \"/\"-separated, without \"..\"",
                ["pattern"] = "^(?![/\\\\])(?!.*\\\\)(?!(.*/)?\\.\\.(/|$)).+$",
            },
            ["reference"] = Reference(withComponent: false),
            ["componentReference"] = Reference(withComponent: true),
            ["templateReference"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "an object template, copied by code",
                ["properties"] = new JsonObject { ["template"] = Ref("contentPath") },
                ["required"] = new JsonArray("template"),
                ["additionalProperties"] = false,
            },
            ["model"] = new JsonObject
            {
                ["description"] = "a Model asset path, or primitive:NAME",
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["enum"] = new JsonArray(Enum.GetNames<Primitive>().Select(static n => (JsonNode?)JsonValue.Create("primitive:" + n.ToLowerInvariant())).ToArray()) },
                    Ref("contentPath")),
            },
        };
        foreach (Type t in registry.ComponentTypes)
        {
            defs["component." + t.Name] = ComponentFieldsDef(t, registry);
        }
        var nested = new List<Type>();
        List<Type> kinds = [.. registry.AssetKinds.Where(static k => k != typeof(Model)), typeof(Model)];
        foreach (Type kind in kinds.OrderBy(static k => k.Name, StringComparer.Ordinal))
        {
            defs["asset." + kind.Name] = AssetDef(kind, registry, nested);
        }
        for (int i = 0; i < nested.Count; i++)
        {
            MemberTable table = nested[i] == typeof(Synth) ? MemberTable.ForObject(typeof(Synth)) : MemberTable.ForObject(registry.Registered(nested[i]));
            defs["nested." + nested[i].Name] = FieldsDef(table, registry, nested, extra: null);
        }
        defs["scene"] = File("objects", new JsonObject { ["type"] = "array", ["items"] = Ref("object") });
        defs["template"] = File("object", Ref("object"));
        defs["buildList"] = File("scenes", new JsonObject { ["type"] = "array", ["items"] = Ref("contentPath"), ["minItems"] = 1 });
        defs["asset"] = AssetsDef(kinds);
        defs["textTable"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A string table, text/CODE.json: the language's own name and its texts by key; every key of en.json in each, with the same placeholders {0}, {1}….",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "The language's own name, shown in Settings (\"Deutsch\")." },
                ["texts"] = new JsonObject
                {
                    ["type"] = "object",
                    ["propertyNames"] = new JsonObject { ["pattern"] = TextTableReader.KeyPatternText },
                    ["additionalProperties"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                },
            },
            ["required"] = new JsonArray("name", "texts"),
            ["additionalProperties"] = false,
        };
        // A file's kind shows in its one required key: objects (a scene), object (a template or level), kind (an asset), scenes (build.json).
        var byKey = new JsonArray();
        foreach ((string key, string def) in new[] { ("objects", "scene"), ("object", "template"), ("kind", "asset"), ("scenes", "buildList"), ("texts", "textTable") })
        {
            byKey.Add((JsonNode)new JsonObject
            {
                ["if"] = new JsonObject { ["required"] = new JsonArray(key) },
                ["then"] = Ref(def),
            });
        }
        var schema = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = "scene.schema.json",
            ["title"] = "Skyslice content file",
            ["description"] = "Any file under content/: a scene (\"objects\"), a template or level (\"object\"), an asset (\"kind\"), the build list (\"scenes\") or a string table (\"texts\"). Generated from the game's types by `skyslice schema`; do not edit.",
            ["type"] = "object",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["required"] = new JsonArray("objects") },
                new JsonObject { ["required"] = new JsonArray("object") },
                new JsonObject { ["required"] = new JsonArray("kind") },
                new JsonObject { ["required"] = new JsonArray("scenes") },
                new JsonObject { ["required"] = new JsonArray("texts") }),
            ["allOf"] = byKey,
            ["$defs"] = defs,
        };
        return schema.ToJsonString(Output) + "\n";
    }

    private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    private static JsonNode WithRange(JsonNode shape, MemberSlot member)
    {
        // The code's own words for the field, where it documents it; what it holds otherwise.
        if (shape is JsonObject described && DocComments.Summary(member.Member) is { Length: > 0 } summary && described["description"] is JsonValue old)
        {
            string was = (string?)old ?? "";
            described["description"] = was.EndsWith(" (null for none)", StringComparison.Ordinal) ? summary + " (null for none)" : summary;
        }
        if (member.Range is { } range && shape is JsonObject o && (string?)o["type"] is "number" or "integer")
        {
            o["minimum"] = range.Minimum;
            o["maximum"] = range.Maximum;
        }
        return shape;
    }

    private static JsonObject File(string key, JsonObject value) => new()
    {
        ["type"] = "object",
        ["properties"] = new JsonObject { ["$schema"] = new JsonObject { ["type"] = "string" }, [key] = value },
        ["required"] = new JsonArray(key),
        ["additionalProperties"] = false,
    };

    private static JsonObject AssetsDef(List<Type> kinds)
    {
        var cases = new JsonArray();
        foreach (Type k in kinds)
        {
            cases.Add((JsonNode)new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["kind"] = new JsonObject { ["const"] = k.Name } } },
                ["then"] = Ref("asset." + k.Name),
            });
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["kind"] = new JsonObject { ["enum"] = new JsonArray(kinds.Select(static k => (JsonNode?)JsonValue.Create(k.Name)).ToArray()) },
            },
            ["required"] = new JsonArray("kind"),
            ["allOf"] = cases,
        };
    }

    private static JsonObject AssetDef(Type kind, ComponentRegistry registry, List<Type> nested)
    {
        var extra = new JsonObject
        {
            ["kind"] = new JsonObject { ["const"] = kind.Name },
            ["$schema"] = new JsonObject { ["type"] = "string" },
        };
        if (kind == typeof(Audio.SoundClip))
        {
            // Read by the loader itself: a WAV file or a synthesised sound, exactly one.
            extra["File"] = Ref("contentPath");
            extra["Synth"] = new JsonObject { ["description"] = "a synthesised sound", ["$ref"] = "#/$defs/nested.Synth" };
            if (!nested.Contains(typeof(Synth)))
            {
                nested.Add(typeof(Synth));
            }
            return new JsonObject
            {
                ["type"] = "object",
                ["properties"] = extra,
                ["additionalProperties"] = false,
                ["oneOf"] = new JsonArray(new JsonObject { ["required"] = new JsonArray("File") }, new JsonObject { ["required"] = new JsonArray("Synth") }),
            };
        }
        if (kind == typeof(Model))
        {
            // Read by the loader itself: primitive parts or a model file, not both.
            extra["File"] = new JsonObject { ["description"] = "a glTF, GLB or OBJ file inside content/, drawn instead of Parts", ["$ref"] = "#/$defs/contentPath" };
            JsonObject model = FieldsDef(MemberTable.ForObject(registry.Registered(kind)), registry, nested, extra);
            model["not"] = new JsonObject { ["required"] = new JsonArray("File", "Parts") };
            return model;
        }
        return FieldsDef(MemberTable.ForObject(registry.Registered(kind)), registry, nested, extra);
    }

    private static JsonObject FieldsDef(MemberTable table, ComponentRegistry registry, List<Type> nested, JsonObject? extra)
    {
        JsonObject props = extra ?? new JsonObject();
        foreach (MemberSlot m in table.Authored)
        {
            if (Shape(m.Type, m.Nullability, registry, nested) is { } shape)
            {
                props[m.Name] = WithRange(shape, m);
            }
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    private static JsonObject Numbers(int count, string description) => new()
    {
        ["type"] = "array",
        ["description"] = description,
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = count,
        ["maxItems"] = count,
    };

    private static JsonObject Reference(bool withComponent)
    {
        var props = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string", ["description"] = "the name of an object in the scene" } };
        if (withComponent)
        {
            props["component"] = new JsonObject { ["type"] = "string", ["description"] = "the component type to pick on that object" };
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = props,
            ["required"] = new JsonArray("ref"),
            ["additionalProperties"] = false,
        };
    }

    private static JsonObject ObjectDef() => new()
    {
        ["type"] = "object",
        ["properties"] = new JsonObject
        {
            ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["description"] = "unique in the scene" },
            ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 },
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["position"] = Ref("vector3"),
            ["rotation"] = Ref("euler"),
            ["scale"] = new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Ref("vector3")) },
            ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
            ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
            ["template"] = Ref("contentPath"),
        },
        ["required"] = new JsonArray("name"),
        ["additionalProperties"] = false,
    };

    private static JsonObject ComponentDef(ComponentRegistry registry)
    {
        var cases = new JsonArray();
        foreach (Type t in registry.ComponentTypes)
        {
            cases.Add((JsonNode)new JsonObject
            {
                ["if"] = new JsonObject
                {
                    ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } },
                    ["required"] = new JsonArray("type"),
                },
                ["then"] = Ref("component." + t.Name),
            });
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject
                {
                    ["enum"] = new JsonArray(registry.ComponentTypes.Select(static t => (JsonNode?)JsonValue.Create(t.Name)).ToArray()),
                },
            },
            ["required"] = new JsonArray("type"),
            ["allOf"] = cases,
        };
    }

    private static JsonObject ComponentFieldsDef(Type type, ComponentRegistry registry)
    {
        var props = new JsonObject
        {
            ["type"] = new JsonObject { ["const"] = type.Name },
            ["enabled"] = new JsonObject { ["type"] = "boolean" },
        };
        foreach (MemberSlot m in MemberTable.ForComponent(registry.Registered(type)).Authored)
        {
            if (Shape(m.Type, m.Nullability, registry) is { } shape)
            {
                props[m.Name] = WithRange(shape, m);
            }
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    private static JsonNode? Shape(Type type, NullabilityInfo? nullability, ComponentRegistry registry, List<Type>? nested = null)
    {
        bool nullable = Nullable.GetUnderlyingType(type) is not null ||
                        (!type.IsValueType && nullability?.ReadState == NullabilityState.Nullable);
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        if (BaseShape(t, nullability, registry, nested) is not { } shape)
        {
            return null;
        }
        string description = Describe(t, registry) + (nullable ? " (null for none)" : "");
        if (!nullable)
        {
            shape["description"] = description;
            return shape;
        }
        return new JsonObject
        {
            ["description"] = description,
            ["anyOf"] = new JsonArray(shape, new JsonObject { ["type"] = "null" }),
        };
    }

    private static string Describe(Type t, ComponentRegistry registry) =>
        t == typeof(SceneObject) ? "an object reference or a template"
        : t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ? $"a reference to a {t.Name}"
        : t == typeof(Model) || registry.IsAssetKind(t) ? $"a {t.Name} asset"
        : t == typeof(object) ? "true or false, a number or a text, as the operation wants it"
        : ValueReader.ElementType(t, null) is { } e ? $"a list of {Describe(e.Type, registry)}"
        : ValueReader.Expected(t);

    private static JsonObject? BaseShape(Type t, NullabilityInfo? nullability, ComponentRegistry registry, List<Type>? nested)
    {
        if (t == typeof(bool))
        {
            return new JsonObject { ["type"] = "boolean" };
        }
        if (t == typeof(string))
        {
            return new JsonObject { ["type"] = "string" };
        }
        if (t == typeof(float) || t == typeof(double))
        {
            return new JsonObject { ["type"] = "number" };
        }
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            (decimal min, decimal max) = ValueReader.IntegerRange(t);
            return new JsonObject { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };
        }
        if (t.IsEnum)
        {
            return new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(static n => (JsonNode?)JsonValue.Create(n)).ToArray()) };
        }
        if (t == typeof(Vector2))
        {
            return Ref("vector2");
        }
        if (t == typeof(Vector3))
        {
            return Ref("vector3");
        }
        if (t == typeof(Vector4))
        {
            return Ref("vector4");
        }
        if (t == typeof(Quaternion))
        {
            return Ref("euler");
        }
        if (t == typeof(Color))
        {
            return Ref("color");
        }
        if (ValueReader.ElementType(t, nullability) is { } element)
        {
            return Shape(element.Type, element.Nullability, registry, nested) is { } items
                ? new JsonObject { ["type"] = "array", ["items"] = items }
                : null;
        }
        if (t == typeof(SceneObject))
        {
            return new JsonObject { ["anyOf"] = new JsonArray(Ref("reference"), Ref("templateReference")) };
        }
        if (t == typeof(Transform))
        {
            return Ref("reference");
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            return Ref("componentReference");
        }
        if (t == typeof(Model))
        {
            return Ref("model");
        }
        if (registry.IsAssetKind(t))
        {
            return Ref("contentPath");
        }
        if (nested is not null && t == typeof(Synth))
        {
            // A synthesised sound's layers.
            return Ref("nested.Synth");
        }
        if (nested is not null && registry.FindNested(t) is { } inner)
        {
            if (!nested.Contains(inner))
            {
                nested.Add(inner);
            }
            return Ref("nested." + inner.Name);
        }
        if (t == typeof(object))
        {
            return new JsonObject { ["type"] = new JsonArray("boolean", "number", "string") };
        }
        return null;
    }
}
