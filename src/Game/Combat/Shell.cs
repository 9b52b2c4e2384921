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

    public ParticleSystem? ParticleSystem => _particleSystem;

    protected override void OnEnable()
    {
        _enabled = true;
        StartSequence(LifetimeRoutine());
    }

    protected override void Update()
    {
        if (_enabled && _particleSystem != null) _particleSystem.SimulationSpeed = _simulationSpeed * Time.TimeScale;
    }

    IEnumerator<Wait> LifetimeRoutine()
    {
        yield return Wait.RealSeconds(_lifeTime);
        _enabled = false;
        ObjectsPool.AddToPool(this);
    }
}
