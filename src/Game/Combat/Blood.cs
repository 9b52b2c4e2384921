using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A blood spray that returns to the pool after its real-time lifetime.</summary>
public sealed class Blood : Component
{
    [ContentField] ParticleSystem? _particles;
    /// <summary>Real seconds before it returns to the pool.</summary>
    [ContentField] internal float _disableTime = 1f;

    public ParticleSystem? ParticleSystem => _particles;

    readonly WaitThen _lifetime;
    readonly Sequence _lifetimeRoutine;

    public Blood()
    {
        _lifetime = new WaitThen(() => ObjectsPool.AddToPool(this));
        _lifetimeRoutine = Sequence.Reusable(this, _lifetime);
    }

    protected override void OnEnable()
    {
        _lifetime.Wait = Wait.RealSeconds(_disableTime);
        RestartSequence(_lifetimeRoutine);
    }
}
