using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The win screen's "Watch replay": shown only when the run just won was recorded; a click asks for it.</summary>
public sealed class WatchReplayButton : Component
{
    protected override void OnEnable()
    {
        // Not while a replay plays, and not where nothing recorded the run.
        if (Replay.LastWon == null || Replay.IsPlayingBack) SceneObject.SetActive(false);
    }

    public void Watch() => Replay.WatchLastWon();
}
