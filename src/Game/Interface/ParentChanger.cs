using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Moves its object under another parent, keeping where it is in the world.</summary>
public sealed class ParentChanger : Component
{
    [ContentField] internal Transform? _newParent;
    [ContentField] internal bool _changeAtStart = true;
    [ContentField] internal bool _resetPosition;

    protected override void Start()
    {
        if (_changeAtStart) ChangeParent();
    }

    public void ChangeParent()
    {
        Transform.SetParent(_newParent, worldPositionStays: true);
        if (_resetPosition) Transform.LocalPosition = Vector3.Zero;
    }
}
