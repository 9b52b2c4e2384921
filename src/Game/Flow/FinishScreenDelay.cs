using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Sets the scene's finish-screen delay before the first frame.</summary>
public sealed class FinishScreenDelay : Component
{
    [ContentField] internal float _delay = 1f;

    protected override void Start() => WinRelatedEvent.SetDelay(_delay);
}
