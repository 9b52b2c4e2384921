namespace Roombreak.Engine;

/// <summary>
/// Drives the camera on its object from the active <see cref="VirtualCamera"/>, blending
/// smoothly when the active one changes. Runs at the very end of the frame, after every
/// after-update step, so targets have moved and the brain's pose is the one drawn.
/// </summary>
public class CameraBrain : Component
{
    static readonly List<CameraBrain> s_live = new();
    static bool s_hooked;

    static CameraBrain() => EngineReset.Register(() => { s_live.Clear(); s_hooked = false; });

    Camera? _camera;
    VirtualCamera? _current;
    CameraPose _blendFrom;
    float _blendTime;
    bool _blending;

    /// <summary>Seconds a switch between set-ups takes (0 cuts).</summary>
    public float BlendSeconds { get; set; } = 0.9f;

    /// <summary>Blend in real time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The virtual camera the brain follows now.</summary>
    public VirtualCamera? ActiveCamera => _current;
    /// <summary>True while the brain blends from one virtual camera to another.</summary>
    public bool IsBlending => _blending;

    static readonly List<CameraBrain> s_step = new();

    /// <summary>Finds the camera it moves.</summary>
    protected internal override void Awake() => _camera = GetComponent<Camera>();

    /// <summary>Starts following the live virtual cameras.</summary>
    protected internal override void OnEnable()
    {
        s_live.Add(this);
        if (s_hooked) return;
        GameLoop.AddFrameEndHook(StepAll);
        s_hooked = true;
    }

    /// <summary>Stops following.</summary>
    protected internal override void OnDisable() => s_live.Remove(this);

    static void StepAll()
    {
        // a snapshot without a copy per frame: a step may switch brains on or off
        s_step.Clear();
        s_step.AddRange(s_live);
        foreach (var b in s_step)
            if (b.IsActiveAndEnabled) b.Step(b.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);
        s_step.Clear();
    }

    /// <summary>One update of the rig (the loop calls it each frame).</summary>
    public void Step(float deltaTime)
    {
        foreach (var v in VirtualCamera.Live) v.UpdateState(deltaTime);
        var active = VirtualCamera.Active;
        if (active == null) { _current = null; _blending = false; return; }

        if (active != _current)
        {
            // the first set-up cuts; later switches blend from wherever the camera is now
            if (_current != null && BlendSeconds > 0f && !active.Cut && !_current.Cut)
            {
                _blendFrom = CurrentPose();
                _blendTime = 0f;
                _blending = true;
            }
            else _blending = false;
            _current = active;
        }

        CameraPose pose = active.State;
        if (_blending)
        {
            _blendTime += Math.Max(0f, deltaTime);
            float t = Math.Clamp(_blendTime / BlendSeconds, 0f, 1f);
            pose = CameraPose.Lerp(_blendFrom, pose, t * t * (3f - 2f * t));
            if (t >= 1f) _blending = false;
        }
        Apply(pose);
    }

    CameraPose CurrentPose() => new(Transform.Position, Transform.Rotation, _camera?.FieldOfView ?? 60f);

    void Apply(CameraPose pose)
    {
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_camera != null) _camera.FieldOfView = Math.Clamp(pose.FieldOfView, 1f, 179f);
    }
}
