using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Reports the game's start to the publisher's analytics before the first frame.</summary>
public sealed class PublisherInitializer : Component
{
    protected override void Start() => PublisherAnalytics.Report(PublisherAnalytics.C_GAME_START);
}
