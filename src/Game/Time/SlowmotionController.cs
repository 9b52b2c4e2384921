using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Ties slow motion to the level: on at a stage start that asks for it, off when a stage completes or the level ends.</summary>
public sealed class SlowmotionController : Component
{
    [ContentField] LevelManager? _levelManager;

    DoorKickLevel? _level;

    protected override void Start() => StartSequence(AttachRoutine());

    IEnumerator<Wait> AttachRoutine()
    {
        var manager = _levelManager;
        if (manager == null) yield break;
        yield return Wait.Until(() => manager.IsLevelLoaded);
        _level = manager.LevelConfig?.Level;
        if (_level == null) yield break;
        _level.OnStageStart.AddListener(HandleStageStart);
        _level.OnStageComplete.AddListener(HandleStageComplete);
        _level.OnLevelFinished.AddListener(HandleLevelFinished);
    }

    protected override void OnDestroy()
    {
        // The level the config names now: the one listened to, unless it has been replaced.
        var level = _levelManager?.LevelConfig?.Level;
        if (level == null) return;
        level.OnStageStart.RemoveListener(HandleStageStart);
        level.OnStageComplete.RemoveListener(HandleStageComplete);
        level.OnLevelFinished.RemoveListener(HandleLevelFinished);
    }

    void HandleStageStart()
    {
        if (_level?.CurrentStage is { ApplySlowmotion: true }) SlowmotionApplier.EnableSlowmotion();
    }

    void HandleStageComplete()
    {
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.DisableSlowmotion();
    }

    void HandleLevelFinished() => SlowmotionApplier.EndLevel();
}
