using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The player's leap along a swipe.</summary>
public sealed class DodgeLogic : Component
{
}
