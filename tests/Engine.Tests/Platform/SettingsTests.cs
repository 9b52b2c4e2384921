/*
 * Checks that user settings survive a restart, reach the systems that use them, and cope with
 * damaged, unwritable or out-of-range files. Restart stands in for a new process: it resets the
 * engine's static state and loads from disc, so what the tests read afterwards came from the file
 * or the defaults. The later tests change settings while sounds or scene objects are live and
 * check that the effect arrives. All files live in a temporary folder of the test's own.
 */
namespace Roombreak.Engine.Tests.Platform;

public sealed class SettingsTests : EngineTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "roombreak-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Points the settings at the temporary folder before anything loads. The path has to outlast
    /// EngineReset.All, since Restart loads right after it.
    /// </summary>
    public SettingsTests() => Application.PersistentDataPath = _dir;

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static void Restart()
    {
        // The reset must come first: without it, values still in memory could pass for values read
        // from the file.
        EngineReset.All(); // what a new process starts from
        Settings.Load();
    }

    [Fact]
    public void Choices_survive_a_restart_and_reach_the_sound_and_the_camera()
    {
        Restart();
        Assert.False(File.Exists(Settings.FilePath), "nothing is written until something changes");
        Assert.Equal((1f, 1f, false, true), (Engine.Audio.MasterVolume, Engine.Audio.EffectsVolume, Engine.Audio.Muted, CameraShake.Enabled));

        // The volumes, mute and screen shake differ from the defaults checked above, so one that
        // is not saved or not passed on shows up after the restart.
        Settings.Change(s =>
        {
            (s.MasterVolume, s.EffectsVolume, s.Mute, s.FullScreen, s.SlowMotionEdge, s.ScreenShake) = (0.3f, 0.6f, true, true, false, false);
            (s.WindowX, s.WindowY, s.WindowWidth, s.WindowHeight) = (120, 40, 1000, 600);
        });
        Restart();

        var c = Settings.Current;
        Assert.Equal((0.3f, 0.6f, true, true, false, false), (c.MasterVolume, c.EffectsVolume, c.Mute, c.FullScreen, c.SlowMotionEdge, c.ScreenShake));
        Assert.Equal((120, 40, 1000, 600), (c.WindowX, c.WindowY, c.WindowWidth, c.WindowHeight));
        Assert.Equal((0.3f, 0.6f, true, false), (Engine.Audio.MasterVolume, Engine.Audio.EffectsVolume, Engine.Audio.Muted, CameraShake.Enabled));
        // The settings file must be alone in its folder, with no temporary file left from writing.
        Assert.Equal(new[] { Settings.FilePath }, Directory.GetFiles(Path.GetDirectoryName(Settings.FilePath)!));
    }

    /// <summary>
    /// The rows fail in different ways: broken syntax, valid JSON that yields no object, a value of
    /// the wrong type, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"MasterVolume\": 0.5, \"Mute\": tr")]      // cut off mid-write by an older build
    [InlineData("null")]
    [InlineData("{\"MasterVolume\": \"loud\"}")]
    [InlineData("\u0001\u0002 not json at all")]
    public void A_damaged_file_gives_the_defaults_with_one_log_line_and_is_kept_aside(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Settings.FilePath)!);
        File.WriteAllText(Settings.FilePath, text);

        Restart();

        // In the cut-off row 0.5 stands before the break; the default must win, so a damaged file
        // is not used in part.
        Assert.Equal(new UserSettings().MasterVolume, Settings.Current.MasterVolume);
        Assert.False(Settings.Current.Mute);
        // Assert.Single demands exactly one matching line, so a repeated warning fails too.
        Assert.Single(Log.Recent, l => l.Contains("settings:", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(Settings.FilePath + AtomicFile.C_UNREADABLE_SUFFIX));
        // the next change writes a good file again
        Settings.Change(s => s.EffectsVolume = 0.4f);
        Restart();
        Assert.Equal(0.4f, Settings.Current.EffectsVolume);
    }

    [Fact]
    public void A_folder_that_refuses_the_file_leaves_the_choices_for_this_run_with_one_log_line()
    {
        Directory.CreateDirectory(_dir);
        // A plain file under the folder's name makes it impossible to create the folder, and so to
        // write the settings.
        File.WriteAllText(Path.Combine(_dir, Settings.C_FOLDER), "a file where the folder goes");
        Restart();

        Settings.Change(s => s.MasterVolume = 0.5f);
        // The second change fails to write as well, yet only one log line is allowed for both.
        // Each choice still takes effect in this run.
        Settings.Change(s => s.Mute = true);

        Assert.Equal((0.5f, true), (Engine.Audio.MasterVolume, Engine.Audio.Muted));
        Assert.Single(Log.Recent, l => l.Contains("settings: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range_not_thrown_away()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Settings.FilePath)!);
        // Values are clamped one by one: 7 becomes 1, -2 becomes 0 and a width of -5 becomes 0,
        // while the valid ScreenShake is kept. No line is logged for it.
        File.WriteAllText(Settings.FilePath, "{\"MasterVolume\": 7, \"EffectsVolume\": -2, \"ScreenShake\": false, \"WindowWidth\": -5}");
        Restart();
        Assert.Equal((1f, 0f, false, 0), (Settings.Current.MasterVolume, Settings.Current.EffectsVolume, Settings.Current.ScreenShake, Settings.Current.WindowWidth));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_volumes_reach_the_sound_layer_for_sounds_playing_and_sounds_to_come()
    {
        var clip = AudioClip.Create("hum", new float[4410]);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        // Looping keeps the sound alive, so later volume changes have something to act on.
        source.Loop = true;
        source.Volume = 0.8f;
        source.Play();
        var silent = Engine.Audio.Silent!;
        // Takes the highest key as the sound just started; the 0.8 checked next confirms it.
        int hum = silent.Volumes.Keys.Max();
        Assert.Equal(0.8f, silent.Volumes[hum], 4);

        Settings.Change(s => (s.MasterVolume, s.EffectsVolume) = (0.5f, 0.5f));
        // Source, master and effects volumes multiply: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, silent.Volumes[hum], 4);          // the loop already sounding
        source.PlayOneShot(clip);
        Engine.Audio.PlayOneShot(clip);                       // an interface sound: master only
        // In order of playing: the source's one-shot gets all three factors, 0.2, and the direct
        // one only the master volume, 0.5.
        Assert.Equal(new[] { 0.2f, 0.5f }, silent.Played.TakeLast(2).Select(p => MathF.Round(p.Volume, 4)));

        Settings.Change(s => s.Mute = true);
        Assert.Equal(0f, silent.Volumes[hum]);
        Engine.Audio.PlayOneShot(clip);
        // A muted sound is still played and recorded, at volume 0.
        Assert.Equal(0f, silent.Played.Last().Volume);
        Settings.Change(s => s.Mute = false);
        // Unmuting has to work the volume out again from the settings, as the loop's current
        // volume was 0.
        Assert.Equal(0.2f, silent.Volumes[hum], 4);
    }

    [Fact]
    public void The_slow_motion_edge_setting_shows_and_hides_the_parts_it_owns()
    {
        var frame = new SceneObject("edge");
        // The component sits on the parent and switches its children. The parent stays active, so
        // the component can react when the setting comes back.
        frame.AddComponent<ShownBySetting>().Setting = SettingFlag.SlowMotionEdge;
        var bars = new[] { new SceneObject("top", frame.Transform), new SceneObject("bottom", frame.Transform) };
        Frames(1);
        Assert.All(bars, b => Assert.True(b.ActiveSelf));

        Settings.Change(s => s.SlowMotionEdge = false);
        Frames(1);
        Assert.All(bars, b => Assert.False(b.ActiveSelf));

        // shown again by the game while the setting is off: still hidden before anything draws
        frame.SetActive(false);
        // The setting changes while the parent is inactive, and no frame runs before the check.
        // The children must therefore be brought up to date as the parent is activated.
        Settings.Change(s => s.SlowMotionEdge = true);
        frame.SetActive(true);
        Assert.All(bars, b => Assert.True(b.ActiveSelf));
    }
}
