/*
 * Holds a pool of arrows and lends one to each enemy of the current stage. Awake listens for stage
 * start and completion, then fills the pool to the largest unit count found under any one stage's
 * enemy manager. A stage start hands free arrows out through TakePointer, and completion clears
 * them but keeps them in the list for the next stage. LateUpdate publishes the player's screen
 * position, which the arrows read to work out their angle.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// While a stage is fought, gives every enemy of the stage an arrow that sits at the screen
/// edge while the enemy is off screen. Arrows for the most crowded stage are made with the level
/// (more on demand) and reused from stage to stage.
/// </summary>
public sealed class EnemyPointersHolder : Component
{
    [ContentField] internal DoorKickLevel? _levelLogic;
    [ContentField, ContentTemplate(typeof(EnemyUIPointer))] internal Template? _pointerTemplate;
    [ContentField] internal RectTransform? _screenRectTransform;

    readonly List<EnemyUIPointer> _pointers = new();
    readonly List<Unit> _stageEnemies = new();
    UiRect _screenRect;
    Camera? _mainCamera;
    Transform? _playerTransform;
    bool _isInitialized;
    StageEnemyManager? _enemyManager;
    readonly Action _onStageStart;
    readonly Action _onStageComplete;

    public EnemyPointersHolder()
    {
        _onStageStart = SetupPointers;
        _onStageComplete = ClearPointers;
    }

    /// <summary>The player's screen position, refreshed after every frame's updates.</summary>
    public Vector3 PlayerPosition { get; private set; }
    public ListView<EnemyUIPointer> Pointers => new(_pointers);

    protected override void Awake()
    {
        _levelLogic?.OnStageStart.AddListener(_onStageStart);
        _levelLogic?.OnStageComplete.AddListener(_onStageComplete);
        _mainCamera = Camera.Main;
        // Runs before the first MakePointer call below, because each arrow is given the camera and
        // rectangle as they stand when it is made.
        if (_screenRectTransform != null)
        {
            var size = _screenRectTransform.Rect;
            _screenRect = new UiRect(0f, _screenRectTransform.AnchoredPosition.Y, size.Width, size.Height);
        }
        // Arrows for the most crowded stage are made with the level, so a stage start builds none mid-play.
        if (_levelLogic == null) return;
        // Stages with 3, 7 and 5 units give 7 arrows, since stages take turns with the same pool.
        // The loop ends early when MakePointer returns null, so a missing template cannot spin it
        // forever.
        int most = 0;
        foreach (var enemies in _levelLogic.GetComponentsInChildren<StageEnemyManager>(includeInactive: true))
            most = Math.Max(most, enemies.GetComponentsInChildren<Unit>(includeInactive: true).Length);
        while (_pointers.Count < most && MakePointer() is { } spare) spare.Clear();
    }

    protected override void OnDestroy()
    {
        _levelLogic?.OnStageStart.RemoveListener(_onStageStart);
        _levelLogic?.OnStageComplete.RemoveListener(_onStageComplete);
    }

    protected override void Start()
    {
        if (_levelLogic != null) StartSequence(WaitForLevelRoutine(_levelLogic));
    }

    IEnumerator<Wait> WaitForLevelRoutine(DoorKickLevel level)
    {
        yield return Wait.Until(() => level.IsInitialized);
        _playerTransform = level.PlayerUnit?.Transform;
        // Without a player unit this stays false, and PlayerPosition keeps its zero default.
        _isInitialized = _playerTransform != null;
    }

    protected override void LateUpdate()
    {
        if (_isInitialized && _mainCamera != null && _playerTransform != null)
            PlayerPosition = _mainCamera.WorldToScreenPoint(_playerTransform.Position);
    }

    void SetupPointers()
    {
        _enemyManager = _levelLogic?.CurrentStage?.EnemyManager;
        var enemies = _enemyManager?.EnemiesOnStage;
        if (enemies == null) return;
        // The arrows are set up from a copy, so a change to the stage's own list meanwhile cannot
        // break the loop.
        _stageEnemies.Clear();
        _stageEnemies.AddRange(enemies);
        foreach (var enemy in _stageEnemies)
            TakePointer()?.SetupPointer(enemy);
        _stageEnemies.Clear();
    }

    void ClearPointers()
    {
        _enemyManager = null;
        foreach (var p in _pointers) p.Clear();
    }

    EnemyUIPointer? TakePointer()
    {
        // An arrow is free once its Clear has run, so one whose enemy died can be lent again
        // within the same stage.
        foreach (var p in _pointers)
            if (!p.IsEnabled) return p;
        return MakePointer();
    }

    /// <summary>
    /// Returns null when there is no template or its root lacks the component; callers then go on
    /// without an arrow.
    /// </summary>
    EnemyUIPointer? MakePointer()
    {
        if (_pointerTemplate == null) return null;
        var pointer = _pointerTemplate.Instantiate(Transform).GetComponent<EnemyUIPointer>();
        if (pointer == null)
        {
            Log.Warning($"{_pointerTemplate} has no EnemyUIPointer on its root object");
            return null;
        }
        pointer.MainCamera = _mainCamera;
        pointer.ScreenRect = _screenRect;
        pointer.PointersHolder = this;
        _pointers.Add(pointer);
        return pointer;
    }
}
