using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Starts the game-analytics service and places its scene object under this one.</summary>
public sealed class AnalyticsInit : Component
{
    public Template? _analyticsObject;

    protected override void Awake()
    {
        GameAnalyticsSdk.Initialize();
        _analyticsObject?.Instantiate(Transform);
    }
}
