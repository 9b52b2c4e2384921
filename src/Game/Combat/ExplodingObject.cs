using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Something that can blow up: hides its model, spawns a pooled explosion and opens a blast
/// volume for a tenth of a real second and at least two physics steps; everything with health
/// that enters it is hurt and pushed away from the centre. The blast trigger sits on this
/// component's object.
/// </summary>
public sealed class ExplodingObject : Component, ITriggerHandler
{
    const float C_BLAST_SECONDS = 0.1f;
    const float C_BLAST_FORCE = 35f;
    // Deep slow motion runs no physics step in a tenth of a real second: the volume waits for these too.
    const int C_BLAST_MIN_STEPS = 2;

    [ContentField] internal SphereCollider? _explosionCollider;
    [ContentField] internal SceneObject? _model;
    [ContentField] internal int _explosionDamage = 1;

    int _blastSteps;
    // Made with the object: it blows up mid-fight, once.
    Sequence? _blastAhead;
    readonly Func<bool> _steppedEnough;

    public ExplodingObject()
    {
        _steppedEnough = () => _blastSteps >= C_BLAST_MIN_STEPS;
        _blastAhead = Sequence.Reusable(this, BlastRoutine());
    }

    public readonly GameEvent OnExploded = new();

    /// <summary>True while the blast volume is open.</summary>
    public bool IsBlasting => _explosionCollider != null && _explosionCollider.Enabled;

    protected override void Awake()
    {
        if (_explosionCollider != null) _explosionCollider.Enabled = false;
    }

    public void Explode()
    {
        if (_explosionCollider == null || _explosionCollider.Enabled) return;
        _explosionCollider.Enabled = true;
        _blastSteps = 0;
        _model?.SetActive(false);
        _ = StartAhead(ref _blastAhead) ?? StartSequence(BlastRoutine());
        ObjectsPool.SpawnExplosion(Transform, false);
        OnExploded.Invoke();
    }

    IEnumerator<Wait> BlastRoutine()
    {
        // Real time: slow motion does not widen the window.
        yield return Wait.RealSeconds(C_BLAST_SECONDS);
        yield return Wait.Until(_steppedEnough);
        if (_explosionCollider != null) _explosionCollider.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        if (IsBlasting) _blastSteps++;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsBlasting) return;
        var health = other.SceneObject.GetComponent<HealthSystem>();
        if (health == null) return;
        var at = other.Transform.Position;
        var away = at - Transform.Position;
        // Something exactly at the centre is hurt without a direction rather than with NaN.
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        health.ApplyDamage(new DamageInfo(_explosionDamage, direction, C_BLAST_FORCE, at));
    }

    public void OnTriggerExit(Collider other) { }
}
