namespace Skyslice.Host.Headless;

/// <summary>
/// The JSON schema of a sim script (levels/level-NN.solution.json and hand-written scripts), as
/// <c>skyslice schema --script</c> writes it to content/schema/script.schema.json for editors.
/// Kept beside <see cref="SimScript"/>: a new action goes into both.
/// </summary>
public static class SimScriptSchema
{
    public const string Text = """
        {
          "$schema": "https://json-schema.org/draft/2020-12/schema",
          "$id": "script.schema.json",
          "title": "Skyslice sim script",
          "description": "A script for `skyslice sim --script`: steps at frames, played headless. Written by `skyslice schema --script`; do not edit.",
          "type": "object",
          "properties": {
            "$schema": { "type": "string" },
            "description": { "type": "string", "description": "what the script does, for the reader" },
            "dt": { "type": "number", "exclusiveMinimum": 0, "description": "seconds per frame (default 1/60)" },
            "frames": { "type": "integer", "minimum": 0, "description": "frames to run (default 600)" },
            "steps": { "type": "array", "items": { "$ref": "#/$defs/step" }, "description": "what happens, in frame order" },
            "recording": { "description": "a recording of a run (docs/replay.md)" },
            "scene": { "type": "string", "description": "the scene a recording was made in" },
            "seed": { "type": "integer", "description": "the random seed a recording was made with" }
          },
          "additionalProperties": false,
          "$defs": {
            "point": {
              "description": "a ground point [x, z] seen through the main camera, or {\"screen\": [px, py]} in pixels from the bottom-left corner",
              "anyOf": [
                { "type": "array", "items": { "type": "number" }, "minItems": 2, "maxItems": 2 },
                {
                  "type": "object",
                  "properties": { "screen": { "type": "array", "items": { "type": "number" }, "minItems": 2, "maxItems": 2 } },
                  "required": ["screen"],
                  "additionalProperties": false
                }
              ]
            },
            "step": {
              "type": "object",
              "properties": {
                "frame": { "type": "integer", "minimum": 0, "description": "the frame the step acts on" },
                "call": { "type": "string", "description": "Type.Operation: calls a public operation without arguments on the first live component of that type" },
                "set": { "type": "string", "description": "Type.field: sets a field of the first component of that type to \"value\"" },
                "value": { "description": "the value \"set\" writes" },
                "click": { "type": "string", "description": "the name of an interface object to press and release" },
                "press": { "$ref": "#/$defs/point", "description": "presses the pointer at a point" },
                "drag": { "type": "array", "items": { "$ref": "#/$defs/point" }, "description": "moves the held pointer through the points, \"perFrame\" a frame from this frame on" },
                "perFrame": { "type": "integer", "minimum": 1, "description": "points of a drag per frame (default 1)" },
                "release": { "const": true, "description": "lets the pointer go" },
                "key": { "type": "string", "description": "taps a key by name" },
                "dt": { "type": "number", "description": "this frame's time step (recordings)" },
                "screen": { "description": "the screen's size from this frame on (recordings)" },
                "pointer": { "description": "the pointer's position (recordings)" },
                "button": { "description": "what a pointer button did (recordings)" },
                "keyState": { "description": "what a key did (recordings)" },
                "clock": { "description": "a wall-clock reading (recordings)" },
                "localTime": { "description": "a local-time conversion (recordings)" },
                "random": { "description": "a random draw (recordings)" },
                "stored": { "description": "a saved value as the run first found it (recordings)" },
                "to": { "enum": ["press", "release", "tap", "repress", "hold", "free"] },
                "end": { "description": "the end of a recording" }
              },
              "required": ["frame"],
              "additionalProperties": false,
              "minProperties": 2
            }
          }
        }
        """;
}
