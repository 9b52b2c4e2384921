using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The first level's lesson in three screens: click to shoot (the click also fires), drag to dodge
/// (time stands still until the drag), and a closing screen after the first dodge, closed by a
/// click on its own area that fires nothing. The dodge lesson opens at the room's first kill,
/// whichever enemy falls, and only while the player can answer it: not mid-leap, not once a leap
/// was made, not without control and not with nobody left standing. Runs only for a player who
/// has neither finished it nor completed a level.
/// </summary>
public sealed class FirstTutorialLogic : Component
{
    public const string C_TUTORIAL_LAYER = "TutorialUI";
    const float C_THIRD_SCREEN_LOCK_SECONDS = 0.5f;

    [ContentField] internal LevelStage? _currentStage;
    [ContentField] internal Camera? _tutorialCamera;
    [ContentField] internal Unit? _firstEnemy;
    [ContentField] internal TapTrigger? _tapTrigger;
    /// <summary>The closing screen's own click area; without it a click anywhere closes it (and also shoots).</summary>
    [ContentField] internal TapTrigger? _closeTrigger;
    [ContentField] internal SceneObject[] _lastEnemiesModels = Array.Empty<SceneObject>();
    [ContentField] internal SceneObject? _firstScreen;
    [ContentField] internal SceneObject? _secondScreen;
    [ContentField] internal SceneObject? _thirdScreen;

    bool _thirdScreenShowed;
    bool _thirdCanBeClosed;
    bool _listening;
    bool _firstKillSeen;
    Unit[] _stageEnemies = Array.Empty<Unit>();
    readonly List<(SceneObject Object, int Layer)> _highlighted = new();
    PlayerInput? _input;
    InputHandler? _gestures;
    DodgeLogic? _dodge;

    PlayerUnit? Player => _currentStage?.Level?.PlayerUnit;

    static bool IsDone
    {
        get
        {
            var save = GameSaver.Save;
            return save.TutorialsData.FirstTutorialCopleted || save.LevelsData.PassThrough != 0;
        }
    }

    protected override void Awake()
    {
        if (IsDone)
        {
            if (_tutorialCamera != null) _tutorialCamera.Enabled = false;
            SceneObject.SetActive(false);
            return;
        }
        _tapTrigger?.OnTriggered.AddListener(HideFirstScreen);
        _closeTrigger?.OnTriggered.AddListener(HideThirdScreen);
        // Every enemy of the lesson's room: the player may shoot either first.
        var enemies = new List<Unit>();
        _currentStage?.EnemyManager?.SceneObject.CollectComponentsInChildren(enemies, includeInactive: true);
        if (_firstEnemy != null && !enemies.Contains(_firstEnemy)) enemies.Add(_firstEnemy);
        _stageEnemies = enemies.ToArray();
        foreach (var enemy in _stageEnemies) enemy.Health?.OnDeath.AddListener(OnRoomKill);
        _listening = true;
    }

    protected override void Start()
    {
        if (!IsDone && _currentStage != null) StartSequence(LessonRoutine(_currentStage));
    }

    IEnumerator<Wait> LessonRoutine(LevelStage stage)
    {
        yield return Wait.Until(() => stage.IsInitialized);
        _input = Player?.Input;
        _input?.OnDragEvent.AddListener(HideSecondScreen);
        // Killing the first enemy last completes its stage, and the next stage switches the input off
        // while time is stopped: the raw swipe must still close the screen or the game stays frozen.
        _gestures = _input?._inputHandler;
        _gestures?.OnDragEnd.AddListener(HideSecondScreen);
        yield return Wait.Until(() => stage.IsStageStarted);
        _dodge = Player?.DodgeController;
        _dodge?.OnDodgeEnd.AddListener(ShowThirdScreen);
        Player?.Health?.SetCanBeDamagedState(false);
        _firstScreen?.SetActive(true);
    }

    void HideFirstScreen(PointerEventData data)
    {
        _firstScreen?.SetActive(false);
        // the tap that closes the lesson also shoots
        Player?.Input?.HandleInput(data);
        Player?.Health?.SetCanBeDamagedState(true);
    }

    void OnRoomKill(DamageInfo info)
    {
        if (_firstKillSeen) return;
        _firstKillSeen = true;
        var player = Player;
        // A leap made or under way is the lesson learnt; with no control or nobody left to dodge,
        // a stop would teach nothing and hold the game.
        if (_thirdScreenShowed || player == null || player.DodgeController is { IsDodging: true }) return;
        if (player.Input is not { IsEnabled: true } || !AnyEnemyStanding()) return;
        ShowSecondScreen(info);
    }

    bool AnyEnemyStanding()
    {
        foreach (var enemy in _stageEnemies)
            if (enemy.Health is { IsAlive: true }) return true;
        return false;
    }

    void ShowSecondScreen(DamageInfo info)
    {
        _secondScreen?.SetActive(true);
        SlowmotionApplier.StopTime();
    }

    void HideSecondScreen(Vector3 direction)
    {
        if (_secondScreen == null || !_secondScreen.ActiveInHierarchy) return;
        _secondScreen.SetActive(false);
        SlowmotionApplier.RestoreTime();
    }

    void ShowThirdScreen()
    {
        if (_thirdScreenShowed) return;
        _thirdScreenShowed = true;
        Player?.Health?.SetCanBeDamagedState(false);
        if (_closeTrigger == null) Player?.Input?.OnClickedEvent.AddListener(HideThirdScreen);
        int layer = Layers.NameToLayer(C_TUTORIAL_LAYER);
        if (layer < 0) Log.Warning($"first tutorial: the project defines no layer \"{C_TUTORIAL_LAYER}\"; the enemies stay on their layers");
        else
        {
            // the enemies still standing, whichever fell first; else the models the level lists
            foreach (var enemy in _stageEnemies)
                if (enemy.Health is { IsAlive: true } && enemy.Model != null) Highlight(enemy.Model.Transform, layer);
            if (_highlighted.Count == 0)
                foreach (var model in _lastEnemiesModels)
                    if (model != null) Highlight(model.Transform, layer);
        }
        _thirdScreen?.SetActive(true);
        StartSequence(ThirdScreenLockRoutine());
    }

    // Every part of the model, gun and gear included, moves to the highlight camera's layer.
    void Highlight(Transform t, int layer)
    {
        _highlighted.Add((t.SceneObject, t.SceneObject.Layer));
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) Highlight(child, layer);
    }

    void EndHighlight()
    {
        foreach (var (o, layer) in _highlighted)
            if (!o.IsDestroyed) o.Layer = layer;
        _highlighted.Clear();
    }

    IEnumerator<Wait> ThirdScreenLockRoutine()
    {
        yield return Wait.RealSeconds(C_THIRD_SCREEN_LOCK_SECONDS);
        _thirdCanBeClosed = true;
    }

    void HideThirdScreen(PointerEventData data)
    {
        if (!_thirdScreenShowed || _thirdScreen == null || !_thirdScreen.ActiveInHierarchy || !_thirdCanBeClosed) return;
        _thirdScreen.SetActive(false);
        EndHighlight();
        Player?.Input?.OnClickedEvent.RemoveListener(HideThirdScreen);
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = true;
        GameSaver.SaveChanged();
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _tapTrigger?.OnTriggered.RemoveListener(HideFirstScreen);
        _closeTrigger?.OnTriggered.RemoveListener(HideThirdScreen);
        foreach (var enemy in _stageEnemies) enemy.Health?.OnDeath.RemoveListener(OnRoomKill);
        _input?.OnDragEvent.RemoveListener(HideSecondScreen);
        _gestures?.OnDragEnd.RemoveListener(HideSecondScreen);
        _dodge?.OnDodgeEnd.RemoveListener(ShowThirdScreen);
        Player?.Input?.OnClickedEvent.RemoveListener(HideThirdScreen);
    }
}
