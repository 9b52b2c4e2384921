using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Hides one scene object and shows another (an intact model and its broken one).</summary>
public sealed class ObjectsSwapper : Component
{
    [ContentField] internal SceneObject? _obj1;
    [ContentField] internal SceneObject? _obj2;

    public void Swap()
    {
        _obj1?.SetActive(false);
        _obj2?.SetActive(true);
    }
}
