using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A blood spray that returns to the pool after its real-time lifetime.</summary>
public sealed class Blood : Component
{
    [ContentField] ParticleSystem? _particles;
    /// <summary>Real seconds before it returns to the pool.</summary>
    [ContentField] internal float _disableTime = 1f;

    public ParticleSystem? ParticleSystem => _particles;

    protected override void OnEnable() => StartSequence(LifetimeRoutine());

    IEnumerator<Wait> LifetimeRoutine()
    {
        yield return Wait.RealSeconds(_disableTime);
        ObjectsPool.AddToPool(this);
    }
}
