using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>An ejected shell: a particle burst that returns to the pool after its real-time lifetime.</summary>
public sealed class Shell : Component
{
    [ContentField] internal ParticleSystem? _particleSystem;
    [ContentField] float _simulationSpeed = 1.5f;
    /// <summary>Real seconds before it returns to the pool.</summary>
    [ContentField] internal float _lifeTime = 1f;
    bool _enabled;
    readonly WaitThen _lifetime;
    readonly Sequence _lifetimeRoutine;

    public Shell()
    {
        _lifetime = new WaitThen(ReturnToPool);
        _lifetimeRoutine = Sequence.Reusable(this, _lifetime);
    }

    public ParticleSystem? ParticleSystem => _particleSystem;

    protected override void OnEnable()
    {
        _enabled = true;
        _lifetime.Wait = Wait.RealSeconds(_lifeTime);
        RestartSequence(_lifetimeRoutine);
    }

    protected override void Update()
    {
        if (_enabled && _particleSystem != null) _particleSystem.SimulationSpeed = _simulationSpeed * Time.TimeScale;
    }

    void ReturnToPool()
    {
        _enabled = false;
        ObjectsPool.AddToPool(this);
    }
}
