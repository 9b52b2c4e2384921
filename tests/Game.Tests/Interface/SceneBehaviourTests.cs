/*
 * Runs small scene components inside loaded test scenes and checks what they do to sound, haptics,
 * transforms, materials and taps. The tests share one pattern: LoadSingle builds the objects in a
 * callback and hands them out through captured locals, then the test advances frames or calls a
 * method directly and reads the result. Fields of a component are set inside the callback where
 * its start-up depends on them. The recorders used for checking, such as Audio.Silent and
 * Haptics.Played, stand outside the scene.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class SceneBehaviourTests : GameTest
{
    [Fact]
    public void Random_sounds_pick_among_the_clips_and_do_nothing_without_clips_or_source()
    {
        // A fixed seed makes the 30 random picks below repeatable, so the check that all three
        // clips occur cannot fail by chance on one run.
        GameRandom.Seed(3);
        // Three components on one object: a complete one, one with a source but no clips, and one
        // with clips but no source.
        PlayRandomSound full = null!, empty = null!, silent = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("speaker");
            var source = o.AddComponent<AudioSource>();
            full = o.AddComponent<PlayRandomSound>();
            full._audioSource = source;
            full._sounds = new[] { AudioClip.Find("coin")!, AudioClip.Find("kick")!, AudioClip.Find("glass")! };
            empty = o.AddComponent<PlayRandomSound>();
            empty._audioSource = source;
            empty._sounds = Array.Empty<AudioClip>();
            silent = o.AddComponent<PlayRandomSound>();
            silent._sounds = full._sounds;
        });
        empty.Play();
        silent.Play();
        Assert.Empty(Audio.Silent!.Played);
        for (int i = 0; i < 30; i++) full.Play();
        var names = Audio.Silent.Played.Select(p => p.Clip).ToList();
        Assert.Equal(30, names.Count);
        // Order sorts the distinct names, so the expected list is alphabetical and does not depend
        // on which clip was drawn first.
        Assert.Equal(new[] { "coin", "glass", "kick" }, names.Distinct().Order());
    }

    [Fact]
    public void Haptics_play_the_set_pattern_or_the_given_one_and_none_is_silent()
    {
        var played = new List<HapticType>();
        Haptics.Played += played.Add;
        ActivateHaptic haptic = null!;
        LoadSingle("Main", _ => haptic = new SceneObject("door").AddComponent<ActivateHaptic>());
        // The parameterless Activate plays this set type, while the overload with an argument
        // plays that argument instead. None adds no entry, so three calls leave two records.
        haptic._type = HapticType.HeavyImpact;
        haptic.Activate();
        haptic.Activate(HapticType.Success);
        haptic.Activate(HapticType.None);
        Assert.Equal(new[] { HapticType.HeavyImpact, HapticType.Success }, played);
    }

    /// <summary>
    /// The holder stands at x = 4 and the bar at x = 3. Keeping the world position gives a local x
    /// of 3 - 4 = -1; resetting puts the bar on the holder, local 0 and world 4. Without a change
    /// at start there is no parent, so local and world are both 3.
    /// </summary>
    [Theory]
    [InlineData(true, false, "holder", 3f, -1f)]
    [InlineData(true, true, "holder", 4f, 0f)]
    [InlineData(false, false, "", 3f, 3f)]
    public void Re_parenting_keeps_the_world_position_unless_asked_to_reset(bool atStart, bool reset, string parentAfterStart, float worldX, float localX)
    {
        ParentChanger changer = null!;
        LoadSingle("Main", _ =>
        {
            var holder = new SceneObject("holder");
            holder.Transform.Position = new Vector3(4f, 0f, 0f);
            var o = new SceneObject("bar");
            o.Transform.Position = new Vector3(3f, 0f, 0f);
            changer = o.AddComponent<ParentChanger>();
            changer._newParent = holder.Transform;
            changer._changeAtStart = atStart;
            changer._resetPosition = reset;
        });
        Frames(1);
        var t = changer.Transform;
        Assert.Equal(parentAfterStart, t.Parent?.SceneObject.Name ?? "");
        Assert.Equal(worldX, t.Position.X, 4);
        Assert.Equal(localX, t.LocalPosition.X, 4);
        // Only the row without a change at start goes on. It calls ChangeParent by hand, and as
        // reset is false there the world x stays 3 under the holder.
        if (atStart) return;
        changer.ChangeParent();
        Assert.Equal("holder", t.Parent?.SceneObject.Name);
        Assert.Equal(3f, t.Position.X, 4);
    }

    [Fact]
    public void Camera_followers_keep_the_camera_they_found_when_created()
    {
        Camera first = null!;
        AlwaysLookAtCamera facer = null!;
        FollowMainCamera follower = null!;
        LoadSingle("Main", _ =>
        {
            first = new SceneObject("first camera") { Tag = Camera.C_MAIN_CAMERA_TAG }.AddComponent<Camera>();
            facer = new SceneObject("label").AddComponent<AlwaysLookAtCamera>();
            follower = new SceneObject("rig").AddComponent<FollowMainCamera>();
        });
        var look = MathUtil.Euler(40f, 180f, 0f);
        // The first camera moves after the followers were created, so they have to read its
        // transform on later frames and not just once at creation.
        first.Transform.SetPositionAndRotation(new Vector3(1f, 6f, 8f), look);
        var second = new SceneObject("second camera") { Tag = Camera.C_MAIN_CAMERA_TAG }.AddComponent<Camera>();
        second.Depth = -5f; // now the main camera
        second.Transform.Position = new Vector3(50f, 0f, 0f);
        Frames(2);
        Assert.Same(second, Camera.Main);
        Assert.Equal(new Vector3(1f, 6f, 8f), follower.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this bound allows
        // for rounding only.
        Assert.True(Quaternion.Dot(look, follower.Transform.Rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(look, facer.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_flip_book_shows_its_frames_in_turn_at_its_rate_of_scaled_time(float timeScale)
    {
        Time.TimeScale = timeScale;
        MeshRenderer renderer = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("fire");
            renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material();
            var flip = o.AddComponent<AnimatedTexture>();
            flip.fps = 10f;
            flip.frames = new[] { new Sprite("textures/f0.png"), new Sprite("textures/f1.png"), new Sprite("textures/f2.png") };
        });
        var shown = new List<string?>();
        // At 10 pictures per second one picture lasts 0.1 s of scaled time. That is 6 frames at
        // normal speed and 6 / 0.5 = 12 frames at half speed.
        int framesPerPicture = (int)MathF.Round(6f / timeScale);
        for (int i = 0; i < 5; i++)
        {
            // Each round reads the texture after its first tick and then runs the remaining
            // frames, so a round lasts exactly one picture. Five rounds over three pictures show
            // the wrap back to the first.
            GameLoop.Tick(C_FRAME);
            shown.Add(renderer.SharedMaterial!.MainTexture);
            Frames(framesPerPicture - 1);
        }
        Assert.Equal(new[] { "textures/f0.png", "textures/f1.png", "textures/f2.png", "textures/f0.png", "textures/f1.png" }, shown);
    }

    [Fact]
    public void A_tap_area_passes_the_tap_on()
    {
        TapTrigger tap = null!;
        LoadSingle("Main", _ =>
        {
            var canvas = Ui.CreateCanvas("ui", withEventSystem: true);
            var area = Ui.CreateStretched("tap area", canvas.Transform);
            // The image is fully transparent, yet the tap must still land on the area.
            area.SceneObject.AddComponent<UiImage>().Color = Color.Clear;
            tap = area.SceneObject.AddComponent<TapTrigger>();
        });
        var taps = new List<Vector2>();
        tap.OnTriggered.AddListener(e => taps.Add(e.Position));
        TestPointer.Tap(new Vector2(300f, 200f));
        Assert.Equal(new[] { new Vector2(300f, 200f) }, taps);
    }
}
