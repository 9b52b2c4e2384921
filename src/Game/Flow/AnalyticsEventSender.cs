/*
 * Each report adds one to the number passed in, so 0 goes out as level 1, and reads the attempt
 * count from the save record at call time.
 */
namespace Roombreak.Game;

/// <summary>Level start, completion and failure reports to the publisher's analytics.</summary>
public static class AnalyticsEventSender
{
    public static void SendLevelStartedEvent(int levelNumber) =>
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_START, levelNumber + 1, GameSaver.Save.LevelsData.AttemptsCount);

    /// <summary>
    /// Call before PassThrough is raised; afterwards the completion would carry the next level's
    /// number.
    /// </summary>
    public static void SendLevelCompleteEvent(int levelNumber) =>
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_COMPLETE, levelNumber + 1, GameSaver.Save.LevelsData.AttemptsCount);

    public static void SendLevelFailEvent(int levelNumber) =>
        PublisherAnalytics.Report(PublisherAnalytics.C_LEVEL_FAIL, levelNumber + 1, GameSaver.Save.LevelsData.AttemptsCount);
}
