using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Something in the world that can be tapped: raises <see cref="OnClicked"/> with the tap.</summary>
public sealed class InteractableObject : Component, IPointerClickHandler
{
    public readonly GameEvent<PointerEventData> OnClicked = new();

    public void OnPointerClick(PointerEventData eventData) => OnClicked.Invoke(eventData);
}
