using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Gives a stage's slow motion a budget of real seconds, shown as a draining gauge: when it runs out,
/// time runs at full speed (a dodge does not bring it back) until the next stage.
/// </summary>
public sealed class SlowmotionClock : Component
{
    [ContentField] internal LevelStage? _stage;
    /// <summary>Real seconds of slow motion from the stage's start.</summary>
    [ContentField] internal float _seconds = 4f;
    /// <summary>Shown while the clock runs; its fill drains to empty.</summary>
    [ContentField] internal UiImage? _gauge;

    float _left;
    bool _running;

    public readonly GameEvent OnTimeUp = new();

    public bool IsRunning => _running;
    public float SecondsLeft => _left;

    protected override void Awake()
    {
        _stage?.OnStageStarted.AddListener(Begin);
        _gauge?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => _stage?.OnStageStarted.RemoveListener(Begin);

    void Begin()
    {
        _left = _seconds;
        _running = true;
        if (_gauge == null) return;
        _gauge.FillAmount = 1f;
        _gauge.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!_running) return;
        if (_stage == null || _stage.IsStageCompleted || _stage.Level is { LevelFinished: true })
        {
            Stop();
            return;
        }
        // a stopped world (a lesson, a pause) does not use up the budget
        if (Time.TimeScale <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_gauge != null) _gauge.FillAmount = Math.Clamp(_left / MathF.Max(_seconds, 1e-3f), 0f, 1f);
        if (_left > 0f) return;
        Stop();
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.DisableSlowmotion();
        OnTimeUp.Invoke();
    }

    void Stop()
    {
        _running = false;
        _gauge?.SceneObject.SetActive(false);
    }
}
