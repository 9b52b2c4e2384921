using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The figures of one level, counted from <see cref="LevelPlayEvents"/>: time, shots, hits,
/// kills, money earned, damage taken and rooms cleared. When the level ends it keeps the best
/// time in <see cref="LevelStatsStore"/> (not while a replay plays) and fills the win screen's
/// stats and "new best" mark, or the lose screen's rooms line.
/// </summary>
public sealed class LevelStats : Component
{
    [ContentField] internal LevelPlayEvents? _playEvents;
    [ContentField] internal GameCycleController? _cycle;
    [ContentField] internal UiText? _winText;
    [ContentField] internal SceneObject? _newBestMark;
    [ContentField] internal UiText? _loseText;

    readonly Action<bool> _onFinished;
    readonly Action _onShot;
    readonly Action<WeaponHit> _onHit;
    readonly Action<KillReport> _onKill;
    readonly Action<DamageInfo> _onHurt;
    readonly Action<int> _onMoney;
    readonly Action<LevelStage> _onRoom;
    bool _running;

    public LevelStats()
    {
        _onFinished = Finished;
        // The figures stand once the result is in (a bullet still in flight changes nothing).
        _onShot = () => { if (!IsFinished) Shots++; };
        _onHit = h => { if (!IsFinished && h.FirstOfShot && IsEnemy(h.Target)) Hits++; };
        _onKill = _ => { if (!IsFinished) Kills++; };
        _onHurt = d => { if (!IsFinished) DamageTaken += Math.Max(0, d.Damage); };
        _onMoney = n => { if (!IsFinished) MoneyEarned += n; };
        _onRoom = _ => { if (!IsFinished) RoomsCleared++; };
    }

    public int Shots { get; private set; }
    /// <summary>Shots of which at least one bullet damaged an enemy.</summary>
    public int Hits { get; private set; }
    public int Kills { get; private set; }
    public int MoneyEarned { get; private set; }
    public int DamageTaken { get; private set; }
    public int RoomsCleared { get; private set; }
    /// <summary>Real seconds of play from the level's start to its end; stopped time (a lesson screen) does not count.</summary>
    public double Seconds { get; private set; }
    public bool IsFinished { get; private set; }
    public bool IsNewBest { get; private set; }
    /// <summary>Hits per shot in percent (0 without shots).</summary>
    public int AccuracyPercent => Shots == 0 ? 0 : (int)Math.Round(100.0 * Hits / Shots, MidpointRounding.AwayFromZero);

    /// <summary>The instance of the loaded main scene, if any.</summary>
    public static LevelStats? Current { get; private set; }

    static LevelStats() => EngineReset.Register(() => Current = null);

    protected override void Awake()
    {
        Current = this;
        _newBestMark?.SetActive(false);
        var e = _playEvents;
        if (e != null)
        {
            e.OnShot.AddListener(_onShot);
            e.OnHit.AddListener(_onHit);
            e.OnKill.AddListener(_onKill);
            e.OnPlayerHurt.AddListener(_onHurt);
            e.OnMoneyEarned.AddListener(_onMoney);
            e.OnRoomCleared.AddListener(_onRoom);
        }
        _cycle?.OnLevelFinished.AddListener(_onFinished);
    }

    protected override void OnDestroy()
    {
        var e = _playEvents;
        if (e != null)
        {
            e.OnShot.RemoveListener(_onShot);
            e.OnHit.RemoveListener(_onHit);
            e.OnKill.RemoveListener(_onKill);
            e.OnPlayerHurt.RemoveListener(_onHurt);
            e.OnMoneyEarned.RemoveListener(_onMoney);
            e.OnRoomCleared.RemoveListener(_onRoom);
        }
        _cycle?.OnLevelFinished.RemoveListener(_onFinished);
        if (Current == this) Current = null;
    }

    bool IsEnemy(HealthSystem target) =>
        target.GetComponent<Unit>() is { } unit && unit != _playEvents?.Player;

    protected override void Update()
    {
        var level = _playEvents?.Level;
        if (level == null || IsFinished) return;
        if (!_running && level.LevelStarted && !level.LevelFinished) _running = true;
        if (_running && Time.TimeScale > 0f) Seconds += Time.UnscaledDeltaTime;
        if (level.LevelFinished) _running = false;
    }

    void Finished(bool won)
    {
        if (IsFinished) return;
        IsFinished = true;
        _running = false;
        var level = _playEvents?.Level;
        if (won && level != null)
            IsNewBest = LevelStatsStore.RecordWin(level.SceneObject.Scene.Name, Math.Round(Seconds, 2), write: !Replay.IsPlayingBack);
        if (_winText != null) _winText.Text = WinLines();
        _newBestMark?.SetActive(won && IsNewBest);
        if (_loseText != null) _loseText.Text = RoomsLine(level);
    }

    /// <summary>The win screen's figures.</summary>
    public string WinLines() => string.Format(CultureInfo.InvariantCulture,
        "Time {0:0.0} s    Kills {1}    Accuracy {2}% ({3}/{4})\nMoney +{5}    Damage taken {6}",
        Seconds, Kills, AccuracyPercent, Hits, Shots, MoneyEarned, DamageTaken);

    /// <summary>The lose screen's line: how far the player got.</summary>
    public string RoomsLine(DoorKickLevel? level)
    {
        int rooms = level?.StagesCount ?? 0;
        // "1 of 3 rooms cleared", but "1 room cleared" when the count is unknown
        if (rooms > 0)
            return $"{RoomsCleared} of {rooms} {(rooms == 1 ? "room" : "rooms")} cleared";
        return $"{RoomsCleared} {(RoomsCleared == 1 ? "room" : "rooms")} cleared";
    }
}
