using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A tap area of the interface: raises <see cref="OnTriggered"/> with the tap.</summary>
public sealed class TapTrigger : Component, IPointerClickHandler
{
    public readonly GameEvent<PointerEventData> OnTriggered = new();

    public void OnPointerClick(PointerEventData eventData) => OnTriggered.Invoke(eventData);
}
