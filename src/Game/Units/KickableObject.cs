using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A door or chest the player kicks open: knows where the kicker stands, whether it may be kicked
/// now, and on a kick swaps its intact model for the broken one and raises <see cref="OnDoorKicked"/>.
/// The object also carries the collider the kicker touches.
/// </summary>
public sealed class KickableObject : Component
{
    [ContentField] internal Transform? _kickPosition;
    [ContentField] internal ActivateHaptic? _haptic;
    [ContentField] internal Transform? _modelParent;
    [ContentField] internal ChoosableDoor? _choosableDoor;

    ObjectsSwapper? _swapper;

    /// <summary>Raised on every kick; content wires rewards, sounds and scenery to it.</summary>
    public readonly GameEvent OnDoorKicked = new();

    public bool IsKicked { get; private set; }

    /// <summary>Kicks are refused while false; the level and its stages switch it.</summary>
    public bool CanBeKicked { get; set; } = true;

    /// <summary>Whether the object holding this one is active, i.e. the door's room is in play.</summary>
    public bool IsActive => (Transform.Parent ?? Transform).SceneObject.ActiveInHierarchy;

    public Vector3 KickPosition => _kickPosition != null ? _kickPosition.Position : Transform.Position;

    public ChoosableDoor? ChoosableDoor => _choosableDoor;

    protected override void Awake()
    {
        if (_modelParent != null) _swapper = _modelParent.SceneObject.GetComponentInChildren<ObjectsSwapper>();
    }

    public void KickObject()
    {
        if (!CanBeKicked) return;
        _haptic?.Activate();
        _swapper?.Swap();
        IsKicked = true;
        OnDoorKicked.Invoke();
    }
}
