using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Shoots the gun in hand at the tapped point.</summary>
public sealed class PlayerShootController : Component
{
}
