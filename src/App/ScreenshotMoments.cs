using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.App;

public enum ScreenshotMoment { Slowmo, Choice, Reward, Boss, Blast, Win, Lose, Payout, Clock, HitStop, LastKill, Shield }

/// <summary>
/// Moments of play a screenshot can wait for (a fight in slow motion with enemy shots in the air,
/// an open door choice, a chest paying out, a boss fight, an explosion, the win or lose screen, a
/// chest just kicked open, a room's slow-motion clock running, the picture held on a kill, the
/// last kill of a level through its close camera),
/// each held for a short while so the picture has settled.
/// </summary>
public sealed class ScreenshotMoments
{
    public const string C_NAMES = "slowmo, choice, reward, boss, blast, win, lose, payout, clock, hitstop, lastkill or shield";
    readonly ScreenshotMoment _moment;
    int _held;

    public ScreenshotMoments(ScreenshotMoment moment) => _moment = moment;

    public static bool TryParse(string? name, out ScreenshotMoment moment) =>
        Enum.TryParse(name, ignoreCase: true, out moment) && Enum.IsDefined(moment) && !int.TryParse(name, out _);

    /// <summary>True once the moment has held for its frames.</summary>
    public bool Reached()
    {
        _held = Holds() ? _held + 1 : 0;
        int frames = _moment switch
        {
            ScreenshotMoment.Win or ScreenshotMoment.Lose => 150, // past the result's delay and fade
            ScreenshotMoment.Choice => 25,
            ScreenshotMoment.Reward => 20,
            ScreenshotMoment.Payout => 15, // coins in the air, the trap's lamp lit
            ScreenshotMoment.Clock => 60, // the gauge part drained
            ScreenshotMoment.Shield => 10, // the shield's sparks built up
            ScreenshotMoment.HitStop => 1, // the first held frame, the kick at its height
            ScreenshotMoment.LastKill => 30, // the body on its way
            _ => 4,
        };
        return _held >= frames;
    }

    bool Holds() => _moment switch
    {
        ScreenshotMoment.Slowmo => Time.TimeScale < 0.5f && Any<Bullet>(b => b.IsActive && b.IsHostile && b.SceneObject.ActiveInHierarchy),
        ScreenshotMoment.Choice => Any<ChoosableDoor>(d => d.IsActive),
        ScreenshotMoment.Reward => Any<ChestLogic>(c => c.IsRewardApplied),
        ScreenshotMoment.Boss => Time.TimeScale < 0.5f && Any<BossAI>(b => b.IsTriggered),
        ScreenshotMoment.Blast => Any<ExplosionEffect>(e => e.SceneObject.ActiveInHierarchy),
        ScreenshotMoment.Payout => Any<ChestLogic>(c => c.IsOpened),
        ScreenshotMoment.Clock => Any<SlowmotionClock>(c => c.IsRunning),
        ScreenshotMoment.Shield => Any<BossAI>(b => b.IsTriggered) && Any<ForceShieldLogic>(f => f.IsShieldShown),
        ScreenshotMoment.HitStop => HitStop.IsHolding,
        ScreenshotMoment.LastKill => LastKillCamera.Current is { IsShowing: true },
        ScreenshotMoment.Win => Finished(won: true),
        ScreenshotMoment.Lose => Finished(won: false),
        _ => false,
    };

    static bool Finished(bool won)
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var m in s.FindComponents<LevelManager>())
                if (m.LevelConfig?.Level is { LevelFinished: true } level) return level.IsLevelSuccessed == won;
        return false;
    }

    static bool Any<T>(Func<T, bool> test) where T : class
    {
        foreach (var s in SceneManager.LoadedScenes)
            foreach (var c in s.FindComponents<T>())
                if (test(c)) return true;
        return false;
    }
}
