using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A kill of a tracked enemy: its killing hit, and whether it emptied its room and the whole level.</summary>
public readonly record struct KillReport(DamageInfo Hit, LevelStage Stage, bool RoomCleared, bool LevelCleared);

/// <summary>
/// The play of one level as one set of events, gathered from the loaded level and the player once
/// the level has loaded: shots of the player's guns and what they hit, kills, damage to the player,
/// money earned and rooms cleared. Stats, hit feedback and the last-kill camera all listen here.
/// </summary>
public sealed class LevelPlayEvents : Component
{
    [ContentField] internal LevelManager? _levelManager;

    DoorKickLevel? _level;
    PlayerUnit? _player;
    Money? _money;
    readonly List<Weapon> _guns = new();
    readonly List<(StageEnemyManager manager, Action<DamageInfo> onKill)> _trackers = new();
    readonly List<(LevelStage stage, Action onCleared)> _stages = new();
    readonly Action _onShot;
    readonly Action<WeaponHit> _onHit;
    readonly Action<DamageInfo> _onPlayerHurt;
    readonly Action<int> _onMoney;
    readonly Action<Weapon> _onUnlocked;

    public LevelPlayEvents()
    {
        _onShot = () => OnShot.Invoke();
        _onHit = hit => OnHit.Invoke(hit);
        _onPlayerHurt = d => OnPlayerHurt.Invoke(d);
        _onMoney = n => OnMoneyEarned.Invoke(n);
        _onUnlocked = AddGun;
    }

    /// <summary>A player's gun fired one shot.</summary>
    public readonly GameEvent OnShot = new();
    /// <summary>A bullet of the player's guns damaged something.</summary>
    public readonly GameEvent<WeaponHit> OnHit = new();
    public readonly GameEvent<KillReport> OnKill = new();
    /// <summary>The player took a hit (its damage record).</summary>
    public readonly GameEvent<DamageInfo> OnPlayerHurt = new();
    public readonly GameEvent<int> OnMoneyEarned = new();
    public readonly GameEvent<LevelStage> OnRoomCleared = new();
    /// <summary>Raised once the level and the player have been attached.</summary>
    public readonly GameEvent OnAttached = new();

    public DoorKickLevel? Level => _level;
    public PlayerUnit? Player => _player;
    public bool IsAttached => _level != null;

    /// <summary>The instance of the loaded main scene, if any.</summary>
    public static LevelPlayEvents? Current { get; private set; }

    static LevelPlayEvents() => EngineReset.Register(() => Current = null);

    protected override void Awake() => Current = this;

    protected override void Start() => StartSequence(AttachRoutine());

    IEnumerator<Wait> AttachRoutine()
    {
        var manager = _levelManager;
        if (manager == null) yield break;
        yield return Wait.Until(() => manager.IsLevelLoaded);
        var level = manager.LevelConfig?.Level;
        if (level == null) yield break;
        Attach(level, manager.LevelConfig?.PlayerUnit);
    }

    /// <summary>Starts listening to a level and its player (the loaded level, or a test's).</summary>
    public void Attach(DoorKickLevel level, PlayerUnit? player)
    {
        ArgumentNullException.ThrowIfNull(level);
        Detach();
        _level = level;
        _player = player;
        foreach (var stage in level.Stages)
        {
            var s = stage;
            Action cleared = () => OnRoomCleared.Invoke(s);
            stage.OnStageCompleted.AddListener(cleared);
            _stages.Add((stage, cleared));
            if (stage.EnemyManager is not { } m) continue;
            Action<DamageInfo> kill = hit => Killed(s, m, hit);
            m.OnEnemyKilled.AddListener(kill);
            _trackers.Add((m, kill));
        }
        if (player != null)
        {
            player.Health?.OnDamageApplied.AddListener(_onPlayerHurt);
            if (player.WeaponController is { } arsenal)
            {
                foreach (var gun in arsenal.AvailableWeapons) AddGun(gun);
                arsenal.OnWeaponUnlocked.AddListener(_onUnlocked);
            }
            _money = player.GetComponentInChildren<Money>() ?? FindMoney();
            _money?.OnMoneyAdded.AddListener(_onMoney);
        }
        OnAttached.Invoke();
    }

    Money? FindMoney()
    {
        foreach (var m in SceneObject.Scene.FindComponents<Money>()) return m;
        return null;
    }

    void AddGun(Weapon gun)
    {
        if (_guns.Contains(gun)) return;
        _guns.Add(gun);
        gun.OnShoot.AddListener(_onShot);
        gun.OnTargetHit.AddListener(_onHit);
    }

    void Killed(LevelStage stage, StageEnemyManager manager, DamageInfo hit)
    {
        var level = _level;
        bool room = manager.AreAllEnemiesDead;
        bool last = room && level != null && !(level.LevelFinished && !level.IsLevelSuccessed) && IsLastStage(level, stage);
        OnKill.Invoke(new KillReport(hit, stage, room, last));
    }

    // The level finishes when this stage completes: the same test the level makes when it moves on.
    static bool IsLastStage(DoorKickLevel level, LevelStage stage)
    {
        if (stage.IsFinalStage) return true;
        int index = -1;
        for (int i = 0; i < level.Stages.Count; i++) if (level.Stages[i] == stage) index = i;
        return index + 1 >= level.Stages.Count;
    }

    void Detach()
    {
        foreach (var (m, kill) in _trackers) m.OnEnemyKilled.RemoveListener(kill);
        _trackers.Clear();
        foreach (var (s, cleared) in _stages) s.OnStageCompleted.RemoveListener(cleared);
        _stages.Clear();
        foreach (var gun in _guns)
        {
            gun.OnShoot.RemoveListener(_onShot);
            gun.OnTargetHit.RemoveListener(_onHit);
        }
        _guns.Clear();
        _player?.Health?.OnDamageApplied.RemoveListener(_onPlayerHurt);
        _player?.WeaponController?.OnWeaponUnlocked.RemoveListener(_onUnlocked);
        _money?.OnMoneyAdded.RemoveListener(_onMoney);
        _money = null;
        _level = null;
        _player = null;
    }

    protected override void OnDestroy()
    {
        Detach();
        if (Current == this) Current = null;
    }
}
