using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A bone of the animated model and the matching bone of its ragdoll.</summary>
public sealed class TransformMap
{
    public Transform? Source;
    public Transform? Target;
}
