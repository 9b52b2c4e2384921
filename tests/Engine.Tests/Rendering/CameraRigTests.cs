/*
 * Checks how CameraBrain drives the main camera from VirtualCamera set-ups, and how CameraShake
 * fades. BuildRig makes the camera, the brain and a player transform; AddVirtual adds set-ups that
 * follow that player. In each frame the brain picks the active set-up by priority, then by latest
 * activation, and cuts or blends the camera to it. The tests step the engine with Frames and read
 * the camera afterwards.
 */
namespace Roombreak.Engine.Tests.Rendering;

public class CameraRigTests : EngineTest
{
    Camera _camera = null!;
    CameraBrain _brain = null!;
    Transform _player = null!;

    void BuildRig(float blendSeconds = 1f)
    {
        LoadSingle("rig", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
            _camera = cam.AddComponent<Camera>();
            _brain = cam.AddComponent<CameraBrain>();
            _brain.BlendSeconds = blendSeconds;
            _player = new SceneObject("player").Transform;
        });
    }

    /// <summary>
    /// The object is kept inactive while it is filled in, so activation sees the finished values.
    /// The order of activation also decides ties, so the order of AddVirtual calls matters to the
    /// tests.
    /// </summary>
    VirtualCamera AddVirtual(string name, Vector3 offset, float fov, int priority = 10, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var v = o.AddComponent<VirtualCamera>();
        v.Follow = _player;
        v.LookAt = _player;
        v.FollowOffset = offset;
        v.FieldOfView = fov;
        v.Priority = priority;
        o.SetActive(active);
        return v;
    }

    [Fact]
    public void The_first_set_up_cuts_and_the_camera_follows_and_looks_at_its_target()
    {
        BuildRig();
        AddVirtual("base", new(0f, 6f, 5f), 50f);
        Frames(1);
        // The player is at the origin and nothing came before this set-up, so the camera stands
        // exactly at the offset, with no blend although BlendSeconds is 1.
        Assert.Equal(new Vector3(0f, 6f, 5f), _camera.Transform.Position);
        Assert.Equal(50f, _camera.FieldOfView);
        _player.Position = new Vector3(1f, 0f, -10f);
        Frames(1);
        // Player plus offset: (1, 0, -10) + (0, 6, 5). Exact equality after one frame also rules
        // out any lag in following.
        Assert.Equal(new Vector3(1f, 6f, -5f), _camera.Transform.Position);
        // the target sits in the middle of the picture
        Input.SetScreenSize(1280, 720);
        var s = _camera.WorldToScreenPoint(_player.Position);
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
    }

    /// <summary>
    /// The player steps 3 to the side, so the camera's x is 3 times the share: 3, 1.5 or 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0f, 0f)]
    public void A_set_up_follows_its_share_of_a_sidestep_and_keeps_looking_straight_ahead(float share, float cameraX)
    {
        BuildRig();
        var v = AddVirtual("base", new(0f, 6f, 5f), 50f);
        v.LookAtOffset = new Vector3(0f, 0f, -4f);
        v.SidewaysFollow = share;
        _player.Position = new Vector3(3f, 0f, -10f);
        Frames(2);
        Assert.Equal(cameraX, _camera.Transform.Position.X, 3);
        // The share applies to x only; depth is followed in full.
        Assert.Equal(-10f + 5f, _camera.Transform.Position.Z, 3);
        // To look straight ahead, the point looked at must shift sideways by the same share as the
        // camera.
        Assert.True(MathF.Abs(_camera.Transform.Forward.X) < 1e-4f, $"the camera turned sideways: {_camera.Transform.Forward}");
        // the target stays in the picture, to the side by what the camera did not follow
        Input.SetScreenSize(1280, 720);
        var s = _camera.WorldToScreenPoint(_player.Position);
        Assert.InRange(s.X, 0f, 1280f);
        // The player is in the middle of the 1280-wide picture only if the camera followed all the
        // way.
        Assert.Equal(share == 1f, MathF.Abs(s.X - 640f) < 1f);
    }

    [Fact]
    public void Activating_another_set_up_blends_smoothly_and_ends_exactly_on_it()
    {
        BuildRig(blendSeconds: 1f);
        var baseCam = AddVirtual("base", new(0f, 6f, 6f), 60f);
        Frames(1);
        var close = AddVirtual("close", new(0f, 2f, 2f), 40f, active: false);
        // The new set-up goes active before the old one is switched off, so at no moment is there
        // none to show.
        close.SceneObject.SetActive(true);
        baseCam.SceneObject.SetActive(false);

        var positions = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            positions.Add(_camera.Transform.Position);
            // The field of view has to stay between the two set-ups, without overshooting either.
            Assert.True(_camera.FieldOfView is >= 40f and <= 60f);
        }
        Assert.True(_brain.IsBlending);
        // Index 29 is the 30th of about 60 frames. The middle of the path has y = (6 + 2) / 2 = 4,
        // and the range leaves room for easing and a frame's offset.
        var halfway = positions[29];
        Assert.InRange(halfway.Y, 3.3f, 4.7f);
        // steps never jump: the biggest frame-to-frame move is a small part of the path
        for (int i = 1; i < positions.Count; i++) Assert.True(Vector3.Distance(positions[i], positions[i - 1]) < 0.2f);
        Frames(2);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(0f, 2f, 2f), _camera.Transform.Position);
        Assert.Equal(40f, _camera.FieldOfView);
        Assert.Same(close, _brain.ActiveCamera);
    }

    [Fact]
    public void Higher_priority_wins_ties_go_to_the_latest_activated_and_deactivation_falls_back()
    {
        // A blend time of 0 makes each switch a cut, so one frame is enough to see the result.
        BuildRig(blendSeconds: 0f);
        var low = AddVirtual("low", new(0f, 1f, 0f), 60f, priority: 5);
        var high = AddVirtual("high", new(0f, 2f, 0f), 60f, priority: 20);
        var tie = AddVirtual("tie", new(0f, 3f, 0f), 60f, priority: 5);
        Frames(1);
        Assert.Same(high, _brain.ActiveCamera);
        // "low" and "tie" both have priority 5; "tie" was activated later and wins.
        high.SceneObject.SetActive(false);
        Frames(1);
        Assert.Same(tie, _brain.ActiveCamera);
        Assert.Equal(3f, _camera.Transform.Position.Y, 4);
        tie.SceneObject.SetActive(false);
        Frames(1);
        Assert.Same(low, _brain.ActiveCamera);
    }

    [Fact]
    public void A_blend_runs_in_scaled_time_unless_told_otherwise()
    {
        BuildRig(blendSeconds: 1f);
        var a = AddVirtual("a", new(0f, 6f, 6f), 60f);
        Frames(1);
        Time.TimeScale = 0.25f;
        // Has the same priority as "a" and takes over because it was activated later, which starts
        // the blend.
        AddVirtual("b", new(0f, 2f, 2f), 60f);
        // At a quarter of normal speed these 60 frames bring the one-second blend only about 0.25
        // s forward.
        Frames(60);
        Assert.True(_brain.IsBlending);
        _brain.IgnoreTimeScale = true;
        // In real time the next 60 frames add about a second, enough to finish. In scaled time the
        // blend would only be about half done.
        Frames(60);
        Assert.False(_brain.IsBlending);
        Assert.NotSame(a, _brain.ActiveCamera);
    }

    /// <summary>
    /// Turns the camera away in LateUpdate in each frame, as a rival to the brain.
    /// </summary>
    sealed class Tilter : Component
    {
        protected internal override void LateUpdate() => Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
    }

    [Fact]
    public void The_brain_has_the_last_word_over_after_update_steps()
    {
        BuildRig();
        var v = AddVirtual("base", new(0f, 6f, 5f), 50f);
        _camera.SceneObject.AddComponent<Tilter>();
        Frames(2);
        // The rotation must match the set-up's and not the 90 degrees set by Tilter, so the brain
        // has to write after LateUpdate steps.
        Assert.True(MathUtil.Angle(v.Transform.Rotation, _camera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_shake_offsets_the_view_and_fades_out_in_real_time()
    {
        Assert.Equal(Vector3.Zero, CameraShake.Offset);
        CameraShake.Add(0.3f, 0.5f);
        Frames(3);
        Assert.InRange(CameraShake.Strength, 0.01f, 0.3f);
        Assert.NotEqual(Vector3.Zero, CameraShake.Offset);
        Time.TimeScale = 0f;
        // With the 3 frames before, this makes about 0.55 s of real time, just past the shake's
        // 0.5 s. With the time scale at 0, a fade in scaled time would never end.
        Frames(30);
        Assert.Equal(0f, CameraShake.Strength);
        // A shake that lasts no time is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraShake.Add(1f, 0f));
    }
}
