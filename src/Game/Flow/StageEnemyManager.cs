using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Tracks the enemies placed under it for one stage: prepares them once the stage is set up,
/// releases them when the door is kicked or the stage starts, counts deaths and reports when every
/// tracked enemy is dead. Its stage is the one that names it as its enemy manager unless content
/// says otherwise; the enemies' move targets go under this object unless content names a parent.
/// </summary>
public sealed class StageEnemyManager : Component
{
    [ContentField] internal LevelStage? _stage;
    [ContentField] internal Transform? _targetsParent;

    HashSet<Unit>? _enemies;
    bool _reported;
    // Made with the manager: the enemies are collected in the level's first frame after its load.
    readonly HashSet<Unit> _collected = new(16);
    readonly List<Unit> _found = new(16);
    readonly Action<DamageInfo> _onEnemyDeath;
    readonly Predicate<Unit> _cannotDie;
    readonly Func<bool> _stageReady, _stageReleased;

    public StageEnemyManager()
    {
        _onEnemyDeath = OnEnemyDeath;
        _cannotDie = CannotDie;
        _stageReady = () => _stage is { IsInitialized: true };
        _stageReleased = () => _stage is { IsDoorKicked: true } or { IsStageStarted: true };
    }

    public readonly GameEvent OnAllEnemiesKilled = new();
    public readonly GameEvent<Unit> OnEnemyRemoved = new();
    /// <summary>Raised for each death of a tracked enemy with its killing hit, before the all-killed check.</summary>
    public readonly GameEvent<DamageInfo> OnEnemyKilled = new();

    /// <summary>True once every tracked enemy is dead (false before they are collected).</summary>
    public bool AreAllEnemiesDead
    {
        get
        {
            if (_enemies == null) return false;
            foreach (var enemy in _enemies)
                if (enemy.Health is { IsAlive: true }) return false;
            return true;
        }
    }

    /// <summary>The tracked enemies; null until they have been collected.</summary>
    public IReadOnlyCollection<Unit>? EnemiesOnStage => _enemies;
    public bool IsInitialized { get; private set; }

    protected override void Awake()
    {
        _targetsParent ??= Transform;
        // The scene is drawn before anyone's first frame: hidden enemies go out of sight as soon
        // as the whole scene exists, not at the first pass below. The stage may claim this
        // manager after this wakes, so its wish is read then.
        SceneManager.SceneLoaded += HideOnLoad;
    }

    /// <summary>Called by the stage that names this manager; a stage given by content stays.</summary>
    internal void ClaimBy(LevelStage stage) => _stage ??= stage;

    void HideOnLoad(Scene scene)
    {
        SceneManager.SceneLoaded -= HideOnLoad;
        if (IsInitialized || IsDestroyed || _stage is not { HideEnemies: true }) return;
        foreach (var enemy in GetComponentsInChildren<Unit>()) enemy.Model?.SetActive(false);
    }

    protected override void Start() => StartSequence(PrepareRoutine());

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= HideOnLoad;
        if (_enemies == null) return;
        foreach (var enemy in _enemies) enemy.Health?.OnDeath.RemoveListener(_onEnemyDeath);
    }

    IEnumerator<Wait> PrepareRoutine()
    {
        var stage = _stage;
        if (stage == null) yield break;
        yield return Wait.Until(_stageReady);

        _reported = false;
        _collected.Clear();
        SceneObject.CollectComponentsInChildren(_found);
        foreach (var unit in _found) _collected.Add(unit);
        _found.Clear();
        _enemies = _collected;
        // A unit that cannot die would hold its stage up for ever: leave it out, and say so.
        _enemies.RemoveWhere(_cannotDie);
        var player = stage.Level?.LevelConfig?.PlayerUnit;
        foreach (var enemy in _enemies)
        {
            // The walk target stays where it was placed while the enemy walks; one that stands has none.
            enemy.Mover?.TargetPosition?.SetParent(_targetsParent, worldPositionStays: true);
            enemy.Health!.OnDeath.AddListener(_onEnemyDeath);
            if (player != null) enemy.EnemyAI?.SetupEnemy(player.Transform, stage);
            if (stage.HideEnemies) enemy.Model?.SetActive(false);
            enemy.Health.SetCanBeDamagedState(false);
        }
        IsInitialized = true;

        yield return Wait.Until(_stageReleased);
        foreach (var enemy in _enemies)
        {
            enemy.Health?.SetCanBeDamagedState(true);
            enemy.Model?.SetActive(true);
            enemy.Mover?.StartMoving();
        }
    }

    bool CannotDie(Unit enemy)
    {
        if (enemy.Health != null) return false;
        Log.Error($"scene '{SceneObject.Scene.Name}', stage enemies '{Name}': enemy '{enemy.Name}' has no _healthSystem, so it is not counted for its stage");
        return true;
    }

    public void AddEnemy(Unit enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (_enemies == null || _enemies.Contains(enemy)) return;
        enemy.Health?.OnDeath.AddListener(_onEnemyDeath);
        _enemies.Add(enemy);
    }

    public void RemoveEnemy(Unit enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (_enemies == null || !_enemies.Contains(enemy)) return;
        enemy.Health?.OnDeath.RemoveListener(_onEnemyDeath);
        _enemies.Remove(enemy);
        CheckAllEnemiesKilled();
        OnEnemyRemoved.Invoke(enemy);
    }

    void OnEnemyDeath(DamageInfo damageInfo)
    {
        OnEnemyKilled.Invoke(damageInfo);
        CheckAllEnemiesKilled();
    }

    void CheckAllEnemiesKilled()
    {
        // Once per stage, and only when nobody tracked is alive: a death counter drifts when a dead
        // enemy is removed, and a stage cleared with an enemy alive can never be fought again.
        if (_reported || _enemies == null || _stage is not { AutoFinish: true }) return;
        foreach (var enemy in _enemies)
            if (enemy.Health is { IsAlive: true }) return;
        _reported = true;
        OnAllEnemiesKilled.Invoke();
    }
}
