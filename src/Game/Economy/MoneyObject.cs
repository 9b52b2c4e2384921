using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Money lying in a room: what it is worth, and the collider the stage switches on and off.</summary>
public sealed class MoneyObject : Component
{
    public int _countToAdd;
    public Collider? _collider;

    public int CountToAdd => _countToAdd;
    public Collider? Collider => _collider;
}
