using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A stage door the player can pick by tapping it while a door choice is open: the level starts
/// the stage behind it and the base camera returns.
/// </summary>
public sealed class ChoosableDoor : Component
{
    [ContentField] internal ParticleSystem? _vfxParticles;

    /// <summary>Whether a tap chooses this door.</summary>
    public bool IsActive;

    /// <summary>The stage behind this door; the stage writes itself here.</summary>
    public LevelStage? Stage;

    public readonly GameEvent<ChoosableDoor> OnPressed = new();

    public ParticleSystem? VFX => _vfxParticles;

    protected override void Awake() => IsActive = false;

    public void SetIsActive(bool isActive) => IsActive = isActive;

    // Taps reach the door through the screen-wide gesture area too, so the door reads the
    // pointer itself rather than waiting for the interface to route the press.
    protected override void Update()
    {
        if (!IsActive || !Input.GetButtonDown(PointerButton.Left)) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.C_DEFAULT_RAYCAST_LAYERS, QueryTriggers.Collide)
            && hit.Collider.Transform.IsChildOf(Transform))
            OnTouched();
    }

    /// <summary>The door was tapped.</summary>
    public void OnTouched()
    {
        if (!IsActive) return;
        var level = Stage?.Level;
        if (Stage != null && level != null)
        {
            level.StartStage(Stage);
            // Refused while the level still finishes the choice stage's start: closing the
            // choice now would leave no door to pick, so the tap waits for the next one.
            if (level.CurrentStage != Stage) return;
        }
        level?.LevelConfig?.CameraController?.EnableBaseCamera();
        OnPressed.Invoke(this);
    }
}
