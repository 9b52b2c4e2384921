using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Opens the door choice when its stage has started (doors lit, weapon switching locked, the
/// choosing camera, normal speed with slow motion blocked) and closes it when a door is tapped.
/// </summary>
public sealed class ChooseStageLogic : Component
{
    [ContentField] internal LevelStage? _stage;
    [ContentField] internal ChoosableDoor?[] _doors = Array.Empty<ChoosableDoor?>();
    [ContentField] internal bool _changeCamera = true;

    static int s_openChoices;
    bool _open;

    static ChooseStageLogic() => EngineReset.Register(static () => s_openChoices = 0);

    /// <summary>True while some door choice waits for a door (the interface prompts for one).</summary>
    public static bool IsChoiceOpen => s_openChoices > 0;

    protected override void Awake() => _stage?.OnStageStarted.AddListener(OnStageStarted);

    protected override void OnDestroy()
    {
        _stage?.OnStageStarted.RemoveListener(OnStageStarted);
        SetOpen(false);
    }

    void SetOpen(bool open)
    {
        if (open == _open) return;
        _open = open;
        s_openChoices += open ? 1 : -1;
    }

    /// <summary>Opens the choice.</summary>
    public void OnStageStarted()
    {
        foreach (var door in _doors)
        {
            if (door == null) continue;
            door.IsActive = true;
            door.OnPressed.AddListener(OnDoorChosen);
            door.VFX?.Play();
        }
        var level = _stage?.Level;
        var weapons = level?.PlayerUnit?.WeaponController;
        if (weapons != null) weapons.CanSwitchWeapons = false;
        if (_changeCamera) level?.LevelConfig?.CameraController?.EnableChoosingCamera();
        SlowmotionApplier.CanBeApplied = false;
        SlowmotionApplier.DisableSlowmotion();
        SetOpen(true);
    }

    void OnDoorChosen(ChoosableDoor chosen)
    {
        SetOpen(false);
        chosen.VFX?.Stop();
        foreach (var door in _doors)
        {
            if (door == null) continue;
            if (door != chosen) door.VFX?.SceneObject.SetActive(false);
            door.IsActive = false;
            door.OnPressed.RemoveListener(OnDoorChosen);
        }
    }
}
