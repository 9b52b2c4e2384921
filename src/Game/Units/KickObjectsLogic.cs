using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Walks the player to a door or chest and kicks it.</summary>
public sealed class KickObjectsLogic : Component
{
}
