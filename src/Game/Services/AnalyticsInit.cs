using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Starts the game-analytics service and places its scene object under this one.</summary>
public sealed class AnalyticsInit : Component
{
    [ContentField] internal Template? _analyticsObject;

    protected override void Awake()
    {
        GameplayAnalytics.Initialize();
        _analyticsObject?.Instantiate(Transform);
    }
}
