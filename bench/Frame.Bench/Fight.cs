using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.FrameBench;

/// <summary>The real game under the autoplayer, level after level; knows when a fight is on.</summary>
internal sealed class Fight
{
    AutoPlayer _player = new(AutoplayMode.Win);
    LevelManager? _manager;
    GameCycleController? _cycle;

    /// <summary>Slow motion in a started, unfinished level.</summary>
    public bool InCombat =>
        _manager?.LevelConfig?.Level is { LevelStarted: true, LevelFinished: false } && Time.TimeScale < 0.999f;

    /// <summary>Plays headless until the first fight (the window then opens on it).</summary>
    public void Reach()
    {
        for (int i = 0; i < 3600 && !InCombat; i++)
        {
            Input.BeginFeed();
            Feed();
            GameLoop.Tick(1f / 60f);
        }
    }

    public void Feed()
    {
        if (_cycle == null || _manager == null)
        {
            foreach (var s in SceneManager.LoadedScenes)
            {
                _cycle ??= s.FindComponents<GameCycleController>().FirstOrDefault();
                _manager ??= s.FindComponents<LevelManager>().FirstOrDefault();
            }
        }
        if (_cycle is { IsFinished: true })
        {
            // the save moved on: the reloaded main scene plays the next level
            SceneManager.LoadScene(Content.C_MAIN_SCENE);
            _cycle = null;
            _manager = null;
            _player = new AutoPlayer(AutoplayMode.Win);
            return;
        }
        _player.Feed();
    }
}
