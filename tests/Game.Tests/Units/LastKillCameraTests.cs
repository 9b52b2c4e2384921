using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Units;

public sealed class LastKillCameraPlaceTests : GameTest
{
    static readonly Vector3 C_TARGET = new(0f, 1f, 0f);
    // The shot flew along -z: the camera stands back toward +z.
    static readonly Vector3 C_SHOT = new(0f, 0f, -1f);

    static void Wall(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public static TheoryData<string, Action, Func<Vector3, bool>> Rooms() => new()
    {
        { "open floor: straight back at full distance", () => { }, p => p.X == 0f && p.Z > 3f },
        // a wall 1.6 m behind the kill, wide enough that every place meets it
        { "a wall close behind: in front of it", () => Wall(new(0f, 1.5f, 1.85f), new(20f, 6f, 0.5f)), p => p.Z < 1.6f - 0.25f && p.Z > 0.5f },
        // a wall the probe sphere already touches at the kill: never behind it
        { "a wall touching the kill: on this side of it", () => Wall(new(0f, 1.5f, 0.2f), new(20f, 6f, 0.1f)), p => p.Z < 0.15f },
        // walls behind and to the right (+x): the left place has room
        { "walls behind and to one side: the open side", () => { Wall(new(0f, 1.5f, 2.3f), new(1.2f, 6f, 0.5f)); Wall(new(1.3f, 1.5f, 2f), new(0.5f, 6f, 4f)); }, p => p.X < -0.5f },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_camera_stands_back_along_the_shot_where_there_is_room_and_never_in_a_wall(string room, Action build, Func<Vector3, bool> expected)
    {
        LoadSingle("room", _ => build());
        var config = new HitFeedbackConfig();

        var place = LastKillCamera.ChoosePlace(C_TARGET, C_SHOT, config);

        Assert.True(expected(place), $"{room}: camera at {place}");
        // Nothing solid between the kill and the camera, and the camera is not inside anything.
        Assert.False(Physics.Linecast(C_TARGET, place, out var hit), $"{room}: a wall at {hit.Point} lies between the kill and {place}");
        Assert.Equal(0, Physics.OverlapSphere(place, 0.05f, new List<Collider>()));
    }
}

public sealed class LastKillCameraShowTests : FullGameRun
{
    [Fact]
    public void The_last_kill_plays_slowly_through_the_close_camera_for_about_a_second_and_a_click_ends_it()
    {
        int showFrames = 0, skippedAt = -1;
        float scaleSeen = 1f;
        bool cameraSeen = false;
        var run = Play(AutoplayMode.Win, seed: 1, () =>
        {
            var show = LastKillCamera.Current;
            if (show is not { IsShowing: true }) return;
            showFrames++;
            scaleSeen = Math.Min(scaleSeen, Time.TimeScale);
            cameraSeen |= VirtualCamera.Active?.SceneObject.Name == "Last-kill camera";
        });

        Assert.True(run.Won);
        // 1.1 s of real time at 60 frames a second.
        Assert.InRange(showFrames, 64, 68);
        Assert.Equal(0.06f, scaleSeen, 3);
        Assert.True(cameraSeen, "the close camera was never the active one");
        Assert.False(Time.IsScaleHeld);
        Assert.NotEqual("Last-kill camera", VirtualCamera.Active?.SceneObject.Name);

        // Again, with a click a few frames into the show.
        NextProcess(emptyData: true);
        int frames = 0;
        Play(AutoplayMode.Win, seed: 1, () =>
        {
            if (LastKillCamera.Current is not { IsShowing: true }) return;
            if (++frames == 5)
            {
                Input.BeginFeed();
                Input.FeedButton(PointerButton.Left, true);
                GameLoop.Tick(C_FRAME);
                Input.BeginFeed();
                Input.FeedButton(PointerButton.Left, false);
                skippedAt = frames;
            }
        });
        Assert.Equal(5, skippedAt);
        Assert.InRange(frames, 5, 7);
    }
}
