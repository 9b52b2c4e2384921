/*
 * Runs a two-stage level to check that a PlayerCameraSwitcher on the second stage swaps the base
 * camera for the close one when that stage starts, not when it merely becomes the current one. The
 * build callback wires the cameras, then the test clears the first stage and lets the player
 * arrive at the second.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Flow;

namespace Roombreak.Game.Tests.Units;

public class PlayerCameraSwitcherTests : LevelWorldTest
{
    [Fact]
    public void The_close_camera_comes_once_its_stage_has_started()
    {
        SceneObject baseCam = null!, closeCam = null!;
        BuildLevel(new[] { 1, 1 }, extra: _ =>
        {
            var rig = new SceneObject("camera rig");
            var cameras = rig.AddComponent<CameraController>();
            cameras._baseCamera = baseCam = new SceneObject("base", rig.Transform);
            cameras._closeCamera = closeCam = new SceneObject("close", rig.Transform);
            // It has to start inactive, or the checks made before the second arrival would fail
            // from the outset.
            closeCam.SetActive(false);
            Config._cameraController = cameras;
            Stages[1].SceneObject.AddComponent<PlayerCameraSwitcher>()._stage = Stages[1];
        });
        Level.StartLevel();
        Arrive();
        Assert.True(Stages[0].IsStageStarted);
        Assert.False(closeCam.ActiveSelf);

        KillAll(0);
        Frames(2);
        Assert.Same(Stages[1], Level.CurrentStage);
        Assert.False(closeCam.ActiveSelf); // still walking in
        Arrive();
        Assert.True(Stages[1].IsStageStarted);
        Assert.True(closeCam.ActiveSelf);
        Assert.False(baseCam.ActiveSelf);
    }
}
