namespace Roombreak.Engine.Tests.Rendering;

/// <summary>The presentation side of a hit: the window's hold, the view's kick, and a held time scale.</summary>
public sealed class HitFeelTests : EngineTest
{
    [Fact]
    public void A_hold_is_kept_only_with_a_window_runs_out_in_real_time_and_a_longer_one_wins()
    {
        HitStop.Hold(0.1f);
        Assert.False(HitStop.IsHolding); // headless: game frames never wait

        Application.IsHeadless = false;
        try
        {
            HitStop.Hold(0.065f);
            HitStop.Hold(0.035f);
            Assert.Equal(0.065f, HitStop.Remaining);
            HitStop.Advance(1f / 60f);
            HitStop.Advance(float.NaN); // a broken frame time does not end it
            Assert.True(HitStop.IsHolding);
            HitStop.Advance(0.05f);
            Assert.False(HitStop.IsHolding);
            HitStop.Hold(30f);
            Assert.Equal(0.5f, HitStop.Remaining); // capped: a hold never freezes the game for long
        }
        finally
        {
            Application.IsHeadless = true;
        }
    }

    [Fact]
    public void A_kick_pushes_the_view_along_its_direction_springs_back_and_the_setting_stills_it()
    {
        CameraShake.AddKick(new Vector3(0f, 0f, -2f), 0.4f, 0.5f);
        var start = CameraShake.KickOffset;
        Assert.Equal(-0.4f, start.Z, 3);
        Frames(12); // 0.2 s
        Assert.InRange(MathF.Abs(CameraShake.KickOffset.Z), 0f, 0.2f);
        CameraShake.Enabled = false;
        Assert.Equal(Vector3.Zero, CameraShake.KickOffset);
        CameraShake.Enabled = true;
        Frames(20);
        Assert.Equal(Vector3.Zero, CameraShake.KickOffset);
    }

    [Fact]
    public void A_held_time_scale_runs_the_game_while_the_requested_one_takes_over_when_it_ends()
    {
        Time.TimeScale = 0.2f;
        Time.HoldScale(0.06f);
        Frames(1);
        Assert.Equal(0.06f / 60f, Time.FrameDeltaTime, 5);
        Time.TimeScale = 1f; // a request while held
        Assert.Equal(0.06f, Time.TimeScale);
        Frames(1);
        Assert.Equal(0.06f / 60f, Time.FrameDeltaTime, 5);
        Time.ReleaseScale();
        Frames(1);
        Assert.Equal(1f / 60f, Time.FrameDeltaTime, 5);
    }
}
