using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Raises <see cref="OnLevelComplete"/> when its level finishes with success.</summary>
public sealed class OnLevelCompleteEvent : Component
{
    [ContentField] internal DoorKickLevel? _doorKickLevel;

    public readonly GameEvent OnLevelComplete = new();

    // Lives in the level scene beside the level, so the subscription dies with both.
    protected override void Awake() => _doorKickLevel?.OnLevelFinished.AddListener(Handle);

    void Handle()
    {
        if (_doorKickLevel!.IsLevelSuccessed) OnLevelComplete.Invoke();
    }
}
