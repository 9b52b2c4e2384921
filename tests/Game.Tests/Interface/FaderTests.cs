/*
 * Checks fading of images, of materials and of the tap marker by stepping frames of 1/60 s and
 * reading alpha values. The image tests share BuildImage, which loads a scene with one fader and
 * counts its completion events in _completed. The material test builds a chain of nested faders
 * instead, and the marker test a canvas that takes simulated taps. Image fades follow
 * Time.TimeScale while the marker does not, so each test that changes the scale does so after its
 * scene is built.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class FaderTests : GameTest
{
    ImageFader _fader = null!;
    UiImage _image = null!;
    /// <summary>
    /// Starts at zero for each case because xUnit makes a new instance of the class per case.
    /// </summary>
    int _completed;

    /// <summary>
    /// With zeroAtStart the alpha is already 0 when this returns, while the fader still knows
    /// authoredAlpha as its base. Pass false to start a fade from authoredAlpha itself.
    /// </summary>
    void BuildImage(float authoredAlpha, float speed = 10f, bool zeroAtStart = true)
    {
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("flash");
            _image = o.AddComponent<UiImage>();
            _image.Color = new Color(1f, 0.5f, 0.25f, authoredAlpha);
            _fader = o.AddComponent<ImageFader>();
            _fader._image = _image;
            _fader._fadeSpeed = speed;
            _fader._setZeroAtStart = zeroAtStart;
        });
        _fader.OnFadeComplete.AddListener(() => _completed++);
    }

    [Fact]
    public void An_image_made_clear_when_created_fades_back_to_its_authored_alpha_and_says_so_once()
    {
        BuildImage(0.8f);
        Assert.Equal(0f, _image.Alpha);
        _fader.FadeToBase();
        Frames(1);
        // One frame closes 10/60 of the gap from 0 to 0.8, which gives about 0.133.
        Assert.Equal(0.8f * 10f / 60f, _image.Alpha, 4); // the gap shrinks by speed x frame time
        Frames(200);
        Assert.Equal(0.8f, _image.Alpha);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.8f), _image.Color);
        Assert.Equal(1, _completed);
        Assert.False(_fader.IsFading);
    }

    /// <summary>
    /// At speed 120 the step is 120/60 = 2, twice the gap. Unclamped it would carry alpha from 1 to
    /// -0.6, so the exact 0.2 also shows that the step is limited.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 1, 1)]   // speed x frame time = 1: there in one frame, event in that frame
    [InlineData(120f, 1f, 1, 1)]
    [InlineData(10f, 0f, 50, 0)]  // time stopped: no progress at all
    public void Fades_run_on_scaled_time(float speed, float timeScale, int frames, int completions)
    {
        BuildImage(1f, speed, zeroAtStart: false);
        Time.TimeScale = timeScale;
        _fader.FadeTo(0.2f);
        Frames(frames);
        Assert.Equal(completions, _completed);
        // The expected completions double as the expected outcome: 1 means the target was reached,
        // 0 means alpha never left 1.
        Assert.Equal(completions == 1 ? 0.2f : 1f, _image.Alpha);
    }

    [Theory]
    [InlineData(10f, 0.2f, 1f, 0f)]    // the default speed in slow motion
    [InlineData(10f, 0.2f, 0f, 0.6f)]
    [InlineData(1f, 1f, 0f, 1f)]       // a slow fade at normal speed
    public void Slow_fades_still_end_on_their_target(float speed, float timeScale, float from, float target)
    {
        // a small step stops moving a float a few units short of the target; the fade must still end
        BuildImage(from, speed, zeroAtStart: false);
        Time.TimeScale = timeScale;
        _fader.FadeTo(target);
        // The gap shrinks by only 1/30 a frame in the slow-motion rows and 1/60 in the last, so
        // the run is long enough for float rounding to matter.
        Frames(8000);
        Assert.Equal(target, _image.Alpha);
        Assert.Equal(1, _completed);
        Assert.False(_fader.IsFading);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.8f, 0f)]
    [InlineData(0f, 1f)]
    public void A_fade_ends_once_what_is_left_cannot_be_seen(float from, float target)
    {
        // at the default speed the gap is below half an 8-bit step after about 0.6 s
        BuildImage(from, zeroAtStart: false);
        _fader.FadeTo(target);
        int frames = 0;
        // The cap of 600 frames turns a fade that never ends into a failed range check instead of
        // a hang.
        while (_completed == 0 && frames < 600) { Frames(1); frames++; }
        // Each frame leaves 5/6 of the gap. From 1 it falls below half of 1/255 after about 35
        // frames, and from 0.8 after about 33, so both lie well inside the range.
        Assert.InRange(frames, 20, 45);
        Assert.Equal(target, _image.Alpha);
        Assert.False(_fader.IsFading);
    }

    [Fact]
    public void A_new_command_replaces_the_fade_in_progress()
    {
        BuildImage(1f, zeroAtStart: false);
        _fader.FadeToZero();
        // Three frames bring alpha down to about 0.58, so the new command meets a fade that is
        // well under way. The replaced fade must not raise the event, or the count below would be
        // 2.
        Frames(3);
        _fader.FadeTo(1f);
        Frames(200);
        Assert.Equal(1f, _image.Alpha);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Material_fades_reach_every_fader_below_and_each_returns_to_its_own_alpha()
    {
        var shared = new Material { Color = new Color(1f, 1f, 1f, 0.9f) };
        MaterialFader top = null!;
        var renderers = new List<MeshRenderer>();
        LoadSingle("Main", _ =>
        {
            // Each part becomes the parent of the next, so a command to the top fader has to pass
            // down two levels.
            Transform? parent = null;
            foreach (float alpha in new[] { 0.9f, 0.6f, 0.3f })
            {
                var o = new SceneObject($"part {alpha}", parent);
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = alpha == 0.9f ? shared : new Material { Color = new Color(1f, 1f, 1f, alpha) };
                var f = o.AddComponent<MaterialFader>();
                f._renderer = r;
                top ??= f;
                renderers.Add(r);
                parent = o.Transform;
            }
        });
        // Reads the material from the renderer at each call, because a fading renderer no longer
        // holds the material assigned to it here.
        var alphas = () => renderers.Select(r => r.SharedMaterial!.Color.A).ToArray();
        top.FadeTo(0.1f);
        Frames(300);
        Assert.Equal(new[] { 0.1f, 0.1f, 0.1f }, alphas());
        Assert.Equal(0.9f, shared.Color.A); // each renderer fades its own copy
        top.FadeToBase();
        Frames(300);
        Assert.Equal(new[] { 0.9f, 0.6f, 0.3f }, alphas());
    }

    /// <summary>
    /// Counts activations, since ActiveSelf alone cannot show that a marker already visible was
    /// restarted by the second tap.
    /// </summary>
    sealed class EnableCounter : Component
    {
        public int Count;
        protected override void OnEnable() => Count++;
    }

    [Fact]
    public void The_tap_marker_jumps_to_each_tap_restarts_and_fades_out_in_real_time()
    {
        TapHighlighter highlighter = null!;
        InputHandler handler = null!;
        RectTransform marker = null!;
        EnableCounter counter = null!;
        LoadSingle("Main", _ =>
        {
            var canvas = Ui.CreateCanvas("ui", withEventSystem: true);
            var area = Ui.CreateStretched("tap area", canvas.Transform);
            area.SceneObject.AddComponent<UiImage>().Color = Color.Clear;
            handler = area.SceneObject.AddComponent<InputHandler>();
            marker = Ui.CreateRect("marker", canvas.Transform, Vector2.Zero, new Vector2(40f, 40f));
            marker.SceneObject.AddComponent<UiImage>().Color = new Color(1f, 0.6f, 0.2f, 0.8f);
            counter = marker.SceneObject.AddComponent<EnableCounter>();
            highlighter = new SceneObject("highlighter").AddComponent<TapHighlighter>();
            highlighter._tapHighlighter = marker;
            highlighter._inputHandler = handler;
            highlighter._fadeSeconds = 0.3f;
        });
        Assert.False(marker.SceneObject.ActiveSelf);
        // Activations during scene loading are counted too, so the taps are measured from this
        // baseline.
        int before = counter.Count;
        foreach (var at in new[] { new Vector2(100f, 50f), new Vector2(700f, 400f) })
        {
            TestPointer.Tap(at);
            Assert.True(marker.SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(at, 0f), marker.Transform.Position);
        }
        Assert.Equal(before + 2, counter.Count);
        Time.TimeScale = 0.2f; // slow motion does not hold it up
        Frames(9);
        // Nine frames are 0.15 s, half of the 0.3 s fade, so alpha should be near 0.4, half of
        // 0.8. On scaled time it would still be about 0.72.
        Assert.InRange(marker.SceneObject.GetComponent<UiImage>()!.Color.A, 0.25f, 0.55f);
        // This makes 21 frames or 0.35 s in all, just past the end of the fade.
        Frames(12);
        Assert.False(marker.SceneObject.ActiveSelf, "the marker outlived its fade");
    }
}
