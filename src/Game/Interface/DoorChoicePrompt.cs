using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shows its prompt ("Choose a door") while a door choice of the loaded level waits for a door.</summary>
public sealed class DoorChoicePrompt : Component
{
    [ContentField] internal SceneObject? _prompt;

    protected override void Awake() => _prompt?.SetActive(false);

    protected override void Update()
    {
        bool open = ChooseStageLogic.IsChoiceOpen;
        if (_prompt != null && _prompt.ActiveSelf != open) _prompt.SetActive(open);
    }
}
