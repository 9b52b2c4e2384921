using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The player's arsenal, built from the save record.</summary>
public sealed class PlayerWeaponController : Component
{
}
