/*
 * Tests the switch between three camera set-ups and the pull that turns the main camera back to
 * its first rotation. The constructor builds the scene with only the base set-up active, and each
 * test calls the controller's enable methods. The pull is a flag of its own, not tied to which
 * set-up is active, so the tests check the two separately.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class CameraControllerTests : GameTest
{
    static readonly Quaternion s_base = MathUtil.Euler(45f, 180f, 0f);
    CameraController _cameras = null!;
    SceneObject _main = null!, _base = null!, _choosing = null!, _close = null!;

    public CameraControllerTests()
    {
        LoadSingle("Main", _ =>
        {
            _main = new SceneObject("main camera");
            // The main camera is turned before the controller is added, so s_base is the first
            // rotation the controller can see.
            _main.Transform.Rotation = s_base;
            _base = new SceneObject("base set-up");
            _choosing = new SceneObject("choosing set-up");
            _close = new SceneObject("close set-up");
            _choosing.SetActive(false);
            _close.SetActive(false);
            _cameras = new SceneObject("cameras").AddComponent<CameraController>();
            _cameras._mainCamera = _main;
            _cameras._baseCamera = _base;
            _cameras._choosingCamera = _choosing;
            _cameras._closeCamera = _close;
        });
    }

    void Call(string step)
    {
        switch (step)
        {
            case "base": _cameras.EnableBaseCamera(); break;
            case "choosing": _cameras.EnableChoosingCamera(); break;
            case "close": _cameras.EnableCloseCamera(); break;
        }
    }

    /// <summary>
    /// The pull starts switched on. "close" alone therefore leaves it on, while "choosing close"
    /// keeps it off, as choosing cleared it and close does not touch it.
    /// </summary>
    [Theory]
    [InlineData("choosing", "choosing", false)]
    [InlineData("close", "close", true)]
    [InlineData("choosing close", "close", false)]
    [InlineData("choosing close base", "base", true)]
    [InlineData("close choosing base", "base", true)]
    public void One_set_up_is_active_and_only_base_and_choosing_change_the_pull(string steps, string active, bool pull)
    {
        foreach (var s in steps.Split(' ')) Call(s);
        Assert.Equal(active == "base", _base.ActiveSelf);
        Assert.Equal(active == "choosing", _choosing.ActiveSelf);
        Assert.Equal(active == "close", _close.ActiveSelf);
        Assert.Equal(pull, _cameras.IsBaseEnabled);
    }

    /// <summary>
    /// Turns the main camera 30 degrees away from its base rotation, runs the frames and returns
    /// the degrees still left. Each call starts from the full 30 again, so results can be compared.
    /// </summary>
    float AngleAfter(int frames)
    {
        _main.Transform.Rotation = s_base * MathUtil.Yaw(30f);
        Frames(frames);
        return MathUtil.Angle(_main.Transform.Rotation, s_base);
    }

    [Fact]
    public void The_main_camera_eases_back_to_its_first_rotation_while_the_pull_is_on()
    {
        float a = AngleAfter(60);
        // After one second less than 10.5 degrees may remain, but more than 0.1, so a camera that
        // jumps back at once fails too.
        Assert.True(a < 30f * 0.35f && a > 0.1f, $"eases back, {a} degrees left");
        Assert.True(AngleAfter(600) < 0.1f);

        _cameras.EnableChoosingCamera();
        Assert.Equal(30f, AngleAfter(60), 2);
        _cameras.EnableCloseCamera();
        // Choosing turned the pull off and close leaves it off, so the angle stays at 30.
        Assert.Equal(30f, AngleAfter(60), 2);
        _cameras.EnableBaseCamera();
        Assert.True(AngleAfter(60) < 30f * 0.35f);
    }

    [Fact]
    public void Slow_motion_slows_the_pull()
    {
        float normal = AngleAfter(60);
        Time.TimeScale = 0.25f;
        Frames(30); // the smoothed frame time settles
        float slow = AngleAfter(60);
        // The longer way still to go at a quarter speed shows that the pull runs on scaled time.
        Assert.True(slow > normal * 1.5f, $"slow {slow} vs normal {normal}");
    }
}
