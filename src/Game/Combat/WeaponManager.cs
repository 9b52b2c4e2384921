using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A unit's weapon holder: receives, shows, hides and switches guns and fires them.</summary>
public sealed class WeaponManager : Component
{
}
