using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Keeps its object on the pointer's screen position.</summary>
public sealed class CursorSetter : Component
{
    protected override void Update()
    {
        var p = Input.PointerPosition;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }
}
