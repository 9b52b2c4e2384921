/*
 * One sequence, begun in Start, waits for the stage to start and then to complete, so each sound
 * plays at most once and the enter sound comes first.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Plays a sound as a slow-motion stage starts and another as it completes.</summary>
public sealed class StageAudioController : Component
{
    [ContentField] internal LevelStage? _currentStage;
    [ContentField] internal AudioSource? _audioSource;
    [ContentField] internal AudioClip? _enterSound;
    [ContentField] internal AudioClip? _exitSound;

    protected override void Start()
    {
        if (_currentStage != null) StartSequence(StageSoundsRoutine(_currentStage));
    }

    IEnumerator<Wait> StageSoundsRoutine(LevelStage stage)
    {
        yield return Wait.Until(() => stage.IsStageStarted);
        if (stage.ApplySlowmotion) _audioSource?.PlayOneShot(_enterSound);
        yield return Wait.Until(() => stage.IsStageCompleted);
        // Slow motion is checked afresh here, independently of the check made at the start.
        if (stage.ApplySlowmotion) _audioSource?.PlayOneShot(_exitSound);
    }
}
