using System.Text.Json.Serialization;

namespace Skyslice.Platform.Services;

/// <summary>The JSON the services write, made at build time (no reflection, so it works compiled ahead of time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ServiceJson : JsonSerializerContext;
