using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A bone of the animated model and the matching bone of its ragdoll.</summary>
public sealed class TransformMap
{
    public Transform? Source;
    public Transform? Target;
}

/// <summary>A drawn part of the animated model and its copy on the ragdoll body that carries it.</summary>
public sealed class RendererMap
{
    public MeshRenderer? Source;
    public MeshRenderer? Target;
}
