/*
 * Walks a JSON value and a schema side by side and collects the mismatches. Check starts at the
 * root with an empty list; Validate applies the keywords it knows and calls itself for subschemas
 * and child values, extending the path only when it goes down into a child. Its result tells
 * whether the value fits, while the list, if given, receives the messages. Matches runs the same
 * code without a list, for keywords that only ask whether a subschema fits.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyslice.Host.Tests.Authoring;

/// <summary>
/// Checks JSON against the scene schema, as an editor would: the keywords that schema uses (types, enums,
/// patterns, ranges, properties, references, any/all/if-then), each problem with its JSON path.
/// </summary>
public sealed class SchemaCheck(JsonObject schema)
{
    public List<string> Check(JsonNode? value)
    {
        var problems = new List<string>();
        Validate(schema, value, "$", problems);
        return problems;
    }

    private bool Matches(JsonNode s, JsonNode? value) => Validate(s, value, "$", null);

    private bool Validate(JsonNode s, JsonNode? value, string at, List<string>? problems)
    {
        if (s is not JsonObject rule)
        {
            return true;
        }
        bool ok = true;
        // The result turns false even when there is no list to write to, which is what Matches
        // relies on.
        void Fail(string why)
        {
            ok = false;
            problems?.Add($"{at}: {why}");
        }

        if (rule["$ref"] is { } r)
        {
            // Cuts off the fixed prefix, so "#/$defs/point" gives "point". Keywords beside the
            // reference are still applied afterwards.
            string name = ((string)r!)["#/$defs/".Length..];
            ok &= Validate(schema["$defs"]![name]!, value, at, problems);
        }
        if (rule["type"] is { } t && !HasType(value, (string)t!))
        {
            Fail($"expected {(string)t!}, found {Describe(value)}");
            // Stops at a wrong type, so one mistake does not bring further messages from the
            // keywords below.
            return false;
        }
        if (rule["const"] is { } c && !JsonNode.DeepEquals(c, value))
        {
            Fail($"expected {c.ToJsonString()}");
        }
        if (rule["enum"] is JsonArray e && !e.Any(x => JsonNode.DeepEquals(x, value)))
        {
            Fail($"{Describe(value)} is not one of the allowed values");
        }
        if (value is JsonValue v && v.TryGetValue(out string? text))
        {
            // IsMatch looks for the pattern anywhere in the text, so one meant for the whole
            // string needs its own ^ and $.
            if (rule["pattern"] is { } p && !Regex.IsMatch(text, (string)p!))
            {
                Fail($"\"{text}\" does not match {(string)p!}");
            }
            if (rule["minLength"] is { } ml && text.Length < (int)ml)
            {
                Fail("too short");
            }
        }
        if (value is JsonValue n && n.GetValueKind() == System.Text.Json.JsonValueKind.Number)
        {
            double d = n.GetValue<double>();
            // The limits themselves are allowed: with a minimum of 1, 1 passes and 0.5 fails.
            if (rule["minimum"] is { } min && d < (double)min)
            {
                Fail($"{d.ToString(CultureInfo.InvariantCulture)} is below {min}");
            }
            if (rule["maximum"] is { } max && d > (double)max)
            {
                Fail($"{d.ToString(CultureInfo.InvariantCulture)} is above {max}");
            }
        }
        if (value is JsonArray list)
        {
            if (rule["minItems"] is { } lo && list.Count < (int)lo)
            {
                Fail("too few items");
            }
            if (rule["maxItems"] is { } hi && list.Count > (int)hi)
            {
                Fail("too many items");
            }
            if (rule["items"] is { } items)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    ok &= Validate(items, list[i], $"{at}[{i}]", problems);
                }
            }
        }
        if (value is JsonObject obj)
        {
            var props = rule["properties"] as JsonObject;
            foreach (JsonNode? req in rule["required"] as JsonArray ?? [])
            {
                // A property that is present with a null value counts as given.
                if (!obj.ContainsKey((string)req!))
                {
                    Fail($"\"{(string)req!}\" is required");
                }
            }
            foreach (var (key, child) in obj)
            {
                // Names are looked up in this rule's own properties only; those listed in a
                // referenced or allOf schema do not count towards additionalProperties.
                if (props?[key] is { } ps)
                {
                    ok &= Validate(ps, child, $"{at}.{key}", problems);
                }
                else if (rule["additionalProperties"] is JsonValue add && !(bool)add)
                {
                    Fail($"\"{key}\" is not allowed here");
                }
            }
        }
        // The forms are tried without a list, so a value that fits the second is not reported for
        // missing the first. If none fits, one message stands for them all.
        if (rule["anyOf"] is JsonArray any && !any.Any(x => Matches(x!, value)))
        {
            Fail($"{Describe(value)} fits none of the allowed forms");
        }
        foreach (JsonNode? all in rule["allOf"] as JsonArray ?? [])
        {
            ok &= Validate(all!, value, at, problems);
        }
        // A value that does not meet the condition is no error; the then part is skipped.
        if (rule["if"] is { } cond && rule["then"] is { } then && Matches(cond, value))
        {
            ok &= Validate(then, value, at, problems);
        }
        return ok;
    }

    /// <summary>
    /// JSON null is a C# null among these nodes, hence the test for "null". An integer is judged by
    /// its value: 3.0 passes, 3.5 does not.
    /// </summary>
    private static bool HasType(JsonNode? value, string type) => type switch
    {
        "object" => value is JsonObject,
        "array" => value is JsonArray,
        "string" => value is JsonValue s && s.GetValueKind() == System.Text.Json.JsonValueKind.String,
        "boolean" => value is JsonValue b && b.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False,
        "number" => value is JsonValue n && n.GetValueKind() == System.Text.Json.JsonValueKind.Number,
        "integer" => value is JsonValue i && i.GetValueKind() == System.Text.Json.JsonValueKind.Number && double.IsInteger(i.GetValue<double>()),
        "null" => value is null,
        _ => true,
    };

    private static string Describe(JsonNode? value) => value?.ToJsonString() ?? "null";
}
