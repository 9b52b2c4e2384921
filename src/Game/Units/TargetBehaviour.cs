using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A marker on objects that can be aimed at.</summary>
public sealed class TargetBehaviour : Component { }
