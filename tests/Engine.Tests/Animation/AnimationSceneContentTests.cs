/*
 * Loads scenes whose components refer to animation content by name and checks what they receive,
 * or which error they report. Files writes a small valid set of animation files and a scene around
 * the given components; a test may add more files before Init, then loads the scene and runs
 * frames. Load failures are read from the operation's Error, while the last test asks the library
 * to validate the files without loading a scene.
 */
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.Animation;

/// <summary>Scene and template files that carry a rig and an animator.</summary>
public class AnimationSceneContentTests : EngineTest
{
    readonly TempContent _content = new();

    public override void Dispose()
    {
        // The base class cleans up first, while the temporary content is still in place.
        base.Dispose();
        _content.Dispose();
    }

    public sealed class AnimatorUser : Component
    {
        public Animator? _animator;
        public RuntimeAnimatorController? _gunSet;
        public AnimationClip? _clip;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that found no behaviours.
        /// Awake needs _animator to be set already, or it throws.
        /// </summary>
        public int BehavioursInAwake = -1;
        protected internal override void Awake() => BehavioursInAwake = _animator!.GetBehaviours<StateMachineBehaviour>().Length;
    }

    public sealed class Marker : StateMachineBehaviour { }

    /// <summary>
    /// The argument is the inside of the components array, so several components are separated by
    /// commas. With the $$ prefix only double braces insert a value, and the single braces stay
    /// plain JSON.
    /// </summary>
    TempContent Files(string components) => _content
        .File("animation/clips/Wave.json", """{ "length": 1, "loop": true, "bones": { "Hand.R": { "rotation": [[0, 0, 0, 0], [1, -90, 0, 0]] } } }""")
        .File("animation/Good.json", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "Wave", "behaviours": [ { "type": "Marker" } ] } ] } ] }""")
        .File("animation/GoodHeavy.json", """{ "controller": "Good", "clips": { "Wave": "Wave" } }""")
        .File("scenes/Main.json", $$"""{ "objects": [ { "id": "hero", "components": [ {{components}} ] } ] }""");

    [Fact]
    public void A_scene_names_its_controller_and_clips_and_the_behaviours_exist_before_any_awake()
    {
        // AnimatorUser stands before the Animator it refers to, so the reference must be resolved,
        // and the one Marker on Idle created, before the first Awake runs.
        Files("""
            { "type": "AnimatorUser", "_animator": { "ref": "hero/Animator" }, "_gunSet": "GoodHeavy", "_clip": "Wave" },
            { "type": "HumanoidRig", "BodyColor": "#FF0000" },
            { "type": "Animator", "RuntimeController": "Good" }
            """).Init();
        var op = SceneManager.LoadScene(0);
        Frames(2);
        Assert.Null(op.Error);
        var hero = SceneManager.GetActiveScene().GetRootObjects()[0];
        var animator = hero.GetComponent<Animator>()!;
        var user = hero.GetComponent<AnimatorUser>()!;
        Assert.Equal("Good", animator.RuntimeController!.Name);
        Assert.Equal(1, user.BehavioursInAwake);
        Assert.IsType<AnimatorOverrideController>(user._gunSet);
        Assert.Equal("Wave", user._clip!.Name);
        Assert.Equal(new Color(1, 0, 0), hero.GetComponent<HumanoidRig>()!.BodyColor);
        // The rig and the animator must agree on the bone: the clip's name Hand.R has to lead to
        // the rig's own right hand.
        Assert.Equal(animator.GetBone("Hand.R"), hero.GetComponent<HumanoidRig>()!.RightHand);
    }

    /// <summary>
    /// The place includes the component's index and field, and the cases cover an unknown
    /// controller, a number instead of a name, and an unknown clip. The error must arrive through
    /// op.Error and not as an exception from LoadScene.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Animator", "RuntimeController": "Nope" }""", "content/scenes/Main.json: objects[0].components[0].RuntimeController: no animator controller 'Nope' in content/animation")]
    [InlineData("""{ "type": "Animator", "RuntimeController": 3 }""", "content/scenes/Main.json: objects[0].components[0].RuntimeController: an animator controller is named by a string")]
    [InlineData("""{ "type": "AnimatorUser", "_clip": "Nope" }""", "content/scenes/Main.json: objects[0].components[0]._clip: no clip 'Nope' in content/animation/clips")]
    public void A_bad_animation_reference_in_a_scene_names_the_scene_file_and_field(string component, string expected)
    {
        Files(component).Init();
        var op = SceneManager.LoadScene(0);
        Frames(1);
        Assert.NotNull(op.Error);
        Assert.StartsWith(expected, op.Error);
    }

    [Fact]
    public void The_content_check_reports_every_broken_animation_file()
    {
        Files("""{ "type": "Animator", "RuntimeController": "Good" }""")
            .File("animation/clips/Bad.json", """{ "length": 0, "bones": {} }""")
            .File("animation/Broken.json", """{ "layers": [] }""")
            .Init();
        // One broken file must not hide the next. The exact list also fixes the order, clip before
        // controller, and shows that the valid files add no entry.
        var problems = AnimationLibrary.Validate().ToList();
        Assert.Equal(new[]
        {
            "content/animation/clips/Bad.json: length: a clip's length must be > 0 seconds",
            "content/animation/Broken.json: layers: a controller needs at least one layer",
        }, problems);
    }
}
