namespace Skyslice.Platform.Services;

/// <summary>One analytics report as recorded: its name and its arguments.</summary>
public sealed record AnalyticsReport(int Frame, double Time, string Report, IReadOnlyDictionary<string, object> Fields);
