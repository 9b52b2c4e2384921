using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Money lying in a room: what it is worth, and the collider the stage switches on and off.</summary>
public sealed class MoneyObject : Component
{
    [ContentField] internal int _countToAdd;
    [ContentField] internal Collider? _collider;

    public int CountToAdd => _countToAdd;
    public Collider? Collider => _collider;
}
