using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Switches to the close camera once its stage has started; the stage's completion switches back.</summary>
public sealed class PlayerCameraSwitcher : Component
{
    [ContentField] internal LevelStage? _stage;

    protected override void Start() => StartSequence(SwitchRoutine());

    IEnumerator<Wait> SwitchRoutine()
    {
        var stage = _stage;
        if (stage == null) yield break;
        yield return Wait.Until(() => stage.IsStageStarted);
        stage.Level?.LevelConfig?.CameraController?.EnableCloseCamera();
    }
}
