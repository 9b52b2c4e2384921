using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Marks a floor surface laid out in tiles; it has no behaviour of its own.</summary>
public sealed class FloorTiler : Component
{
}
