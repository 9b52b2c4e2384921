using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Marks an object the level's scenery treats as breakable; it has no behaviour of its own.</summary>
public sealed class DestroyableObject : Component
{
}
