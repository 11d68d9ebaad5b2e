namespace Skyslice.Platform.Services;

/// <summary>The publisher's analytics kit: level-started, game-finished and level-failed reports.</summary>
public interface IAnalytics
{
    void LevelStarted(string level);

    void GameFinished(float score);

    /// <summary>A lost level, so a designer can see where players fail: the zero-based level as text and why.</summary>
    void LevelFailed(string level, string reason);

    IReadOnlyList<AnalyticsReport> Reports { get; }
}
