namespace Skyslice.Platform.Services;

/// <summary>One analytics report as recorded: its name and its arguments.</summary>
public sealed record AnalyticsReport(int Frame, double Time, string Report, IReadOnlyDictionary<string, object> Fields);

/// <summary>The publisher's analytics kit: level-started and game-finished reports.</summary>
public interface IAnalytics
{
    void LevelStarted(string level);

    void GameFinished(float score);

    IReadOnlyList<AnalyticsReport> Reports { get; }
}
