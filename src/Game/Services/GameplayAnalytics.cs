using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The game-analytics service as this desktop build has it: a local layer that only counts its start-ups.</summary>
public static class GameplayAnalytics
{
    static GameplayAnalytics() => EngineReset.Register(() => InitializeCount = 0);

    public static int InitializeCount { get; private set; }
    public static bool IsInitialized => InitializeCount > 0;

    public static void Initialize() => InitializeCount++;
}
