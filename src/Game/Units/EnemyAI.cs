using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>An enemy's behaviour: wakes, reacts, aims and fires at the player.</summary>
public class EnemyAI : Component
{
}
