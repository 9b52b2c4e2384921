/*
 * Feeds broken animation JSON to the loaders and checks that the error names the file and the
 * place of the mistake. The constructor points the shared content root at a fresh temporary
 * folder, the tests write their files there, and Dispose puts the old root back. Controller cases
 * make one text replacement in the valid C_GOOD, while clip and override cases are whole files.
 * The last test uses valid files to check lookup, sharing and clip replacement.
 */
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.Animation;

/// <summary>Broken animation content: every message names the file and the place inside it.</summary>
public class AnimationContentErrorTests : EngineTest
{
    /// <summary>
    /// The constructor registers this type so that JSON can name it. Its float field lets the cases
    /// try a misspelt field name and a text where a number belongs.
    /// </summary>
    public sealed class Fielded : StateMachineBehaviour
    {
        public float _speed = 0f;
    }

    readonly string _root;
    readonly string? _oldRoot;

    public AnimationContentErrorTests()
    {
        StateBehaviourTypes.Register<Fielded>();
        // Reading the root throws when no content folder is found; null then tells Dispose that
        // there is nothing to put back.
        try { _oldRoot = ContentRoot.Path; } catch (DirectoryNotFoundException) { _oldRoot = null; }
        // xUnit makes a new instance for each case, so the random name keeps files such as
        // Bad.json apart between cases.
        _root = Path.Combine(Path.GetTempPath(), "roombreak-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "animation", "clips"));
        ContentRoot.Path = _root;
        // C_GOOD plays this clip, so without it a missing clip could be reported instead of the
        // planned mistake. The last test also relies on its length of 1 second.
        Write("animation/clips/Wave.json", """{ "length": 1, "loop": true, "bones": { "Arm": { "rotation": [[0, 0, 0, 0], [1, 90, 0, 0]] } } }""");
    }

    public override void Dispose()
    {
        if (_oldRoot != null) ContentRoot.Path = _oldRoot;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        base.Dispose();
    }

    void Write(string relative, string text) => File.WriteAllText(Path.Combine(_root, relative), text);

    /// <summary>
    /// Places count from zero: layers[1] is Body, its states[1] is Fire, and transitions[0] there
    /// leads back to Empty. The find texts in ControllerCases depend on this exact spacing and
    /// order.
    /// </summary>
    const string C_GOOD = """
        { "parameters": [ { "name": "Shoot", "type": "trigger" }, { "name": "On", "type": "bool" }, { "name": "Count", "type": "int" } ],
          "layers": [
            { "name": "Base", "states": [ { "name": "Idle", "clip": "Wave" } ] },
            { "name": "Body", "weight": 0,
              "states": [
                { "name": "Empty" },
                { "name": "Fire", "clip": "Wave", "transitions": [ { "to": "Empty", "exitTime": 1, "conditions": [ { "parameter": "On" } ] } ] } ],
              "anyState": [ { "to": "Fire", "conditions": [ { "parameter": "Shoot" } ] } ] } ] }
        """;

    /// <summary>
    /// Each find text must occur just once in C_GOOD, since Replace changes every match. One change
    /// can break two things: renaming Empty to Fire makes a duplicate and also removes the target
    /// of Fire's transition, and the case expects the duplicate to be reported.
    /// </summary>
    public static TheoryData<string, string, string, string> ControllerCases => new()
    {
        // replace this, with that, expected place, expected problem
        { "{ \"parameter\": \"On\" }", "{ \"parameter\": \"Shot\" }", "layers[1].states[1].transitions[0].conditions[0]", "no parameter 'Shot'" },
        { "\"to\": \"Empty\"", "\"to\": \"Gone\"", "layers[1].states[1].transitions[0].to", "no state 'Gone' in layer 'Body'" },
        { "\"clip\": \"Wave\" } ] }", "\"clip\": \"Missing\" } ] }", "layers[0].states[0].clip", "no clip 'Missing'" },
        { "\"name\": \"Idle\",", "\"name\": \"Idle\", \"behaviours\": [ { \"type\": \"NoSuchThing\" } ],", "layers[0].states[0].behaviours[0].type", "no state behaviour type 'NoSuchThing'" },
        { "\"name\": \"Idle\",", "\"name\": \"Idle\", \"behaviours\": [ { \"type\": \"Fielded\", \"_speeed\": 1 } ],", "layers[0].states[0].behaviours[0]._speeed", "Fielded has no field '_speeed'" },
        { "\"name\": \"Idle\",", "\"name\": \"Idle\", \"behaviours\": [ { \"type\": \"Fielded\", \"_speed\": \"fast\" } ],", "layers[0].states[0].behaviours[0]._speed", "not a value for Fielded._speed" },
        { "{ \"parameter\": \"On\" }", "{ \"parameter\": \"On\", \"mode\": \"Greater\", \"threshold\": 1 }", "layers[1].states[1].transitions[0].conditions[0]", "mode Greater does not apply to the bool parameter 'On'" },
        { "{ \"parameter\": \"On\" }", "{ \"parameter\": \"Count\", \"mode\": \"Equals\" }", "layers[1].states[1].transitions[0].conditions[0]", "missing 'threshold'" },
        { "{ \"parameter\": \"On\" }", "{ \"parameter\": \"On\", \"mode\": \"Sometimes\" }", "layers[1].states[1].transitions[0].conditions[0].mode", "unknown condition mode 'Sometimes'" },
        { "\"exitTime\": 1, \"conditions\": [ { \"parameter\": \"On\" } ]", "\"duration\": 0.1", "layers[1].states[1].transitions[0]", "a transition needs conditions or an exit time" },
        { "{ \"to\": \"Fire\",", "{ \"to\": \"Fire\", \"exitTime\": 1,", "layers[1].anyState[0]", "an any-state transition has no source state" },
        { "{ \"name\": \"Empty\" }", "{ \"name\": \"Fire\" }", "layers[1].states[1].name", "state 'Fire' is listed twice in layer 'Body'" },
        { "\"transitions\"", "\"transitons\"", "layers[1].states[1]", "unknown key 'transitons'" },
        { "\"type\": \"bool\"", "\"type\": \"boolean\"", "parameters[1].type", "unknown parameter type 'boolean'" },
        { "\"name\": \"Idle\",", "\"name\": \"Idle\", \"speedParameter\": \"On\",", "layers[0].states[0].speedParameter", "the speed parameter 'On' must be a float" },
        { "\"weight\": 0", "\"weight\": 2", "layers[1].weight", "a layer weight lies between 0 and 1" },
        { "\"exitTime\": 1", "\"exitTime\": \"late\"", "layers[1].states[1].transitions[0].exitTime", "must be a number, not the text \"late\"" },
        { "{ \"name\": \"Base\", \"states\": [ { \"name\": \"Idle\", \"clip\": \"Wave\" } ] }", "{ \"name\": \"Base\", \"states\": [] }", "layers[0].states", "a layer needs at least one state" },
    };

    /// <summary>
    /// The colon after the place fixes its exact depth: an error reported at layers[1].states[1]
    /// fails a case that expects layers[1].states[1].name.
    /// </summary>
    [Theory, MemberData(nameof(ControllerCases))]
    public void A_broken_controller_names_its_file_and_the_place(string find, string replace, string place, string problem)
    {
        // Replace returns the text unchanged when nothing matches, so without this check a stale
        // find text would show only as a missing exception.
        Assert.Contains(find, C_GOOD);
        Write("animation/Bad.json", C_GOOD.Replace(find, replace));
        var e = Assert.Throws<ContentException>(() => AnimationLibrary.Controller("Bad"));
        Assert.StartsWith($"content/animation/Bad.json: {place}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The text breaks off inside the first layer, so there is no complete tree to name a place in
    /// and the message gives a line instead. Load gets a full path, yet the message must show it
    /// relative to the content root.
    /// </summary>
    [Fact]
    public void A_controller_that_is_not_json_names_the_line()
    {
        Write("animation/Bad.json", "{ \"layers\": [\n  { \"name\": \"Base\" \n");
        var e = Assert.Throws<ContentException>(() => AnimatorController.Load(Path.Combine(_root, "animation", "Bad.json")));
        Assert.StartsWith("content/animation/Bad.json: line ", e.Message);
        Assert.Contains("not valid JSON", e.Message);
    }

    /// <summary>
    /// The expected text follows the file name in the message. A key at 2 s in a clip of 1 s is
    /// reported at rotation[0], its index in the list, while a missing top-level key has no place
    /// before it.
    /// </summary>
    public static TheoryData<string, string> ClipCases => new()
    {
        { """{ "length": -1, "bones": {} }""", "length: a clip's length must be > 0 seconds" },
        { """{ "length": 1, "loop": "yes", "bones": {} }""", "loop: must be true or false" },
        { """{ "length": 1, "bones": { "Arm": { "rotation": [[0, 1, 2]] } } }""", "bones.Arm.rotation[0]: must hold 4 numbers, not 3" },
        { """{ "length": 1, "bones": { "Arm": { "rotation": [[2, 0, 0, 0]] } } }""", "bones.Arm.rotation[0]: key time 2 s lies outside the clip (0 to 1 s)" },
        { """{ "length": 1, "bones": { "Arm": { } } }""", "bones.Arm: a bone needs 'rotation' or 'position' keys" },
        { """{ "length": 1, "bones": { "Arm": { "rotation": [[0, 0, 0, 0]], "scale": [] } } }""", "bones.Arm: unknown key 'scale'" },
        { """{ "length": 1, "bones": {}, "events": [ { "normalizedTime": 1.5, "name": "x" } ] }""", "events[0].normalizedTime: must be between 0 and 1" },
        { """{ "bones": {} }""", "missing 'length'" },
    };

    /// <summary>
    /// Uses.json is valid by itself and reaches the broken clip through state A. The message must
    /// start with the clip's file, where the mistake is, and not with the controller's.
    /// </summary>
    [Theory, MemberData(nameof(ClipCases))]
    public void A_broken_clip_names_the_clip_file_also_when_a_controller_asks_for_it(string clip, string expected)
    {
        Write("animation/clips/Broken.json", clip);
        Write("animation/Uses.json", """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "Broken" } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => AnimationLibrary.Controller("Uses"));
        Assert.StartsWith("content/animation/clips/Broken.json: " + expected, e.Message);
    }

    /// <summary>
    /// In clips, the key is a clip the base controller plays and the value is its replacement. Jump
    /// fails as a key because C_GOOD plays only Wave; Nope fails as a value because it has no file.
    /// The case that names Over itself must end in an error, not in endless loading.
    /// </summary>
    public static TheoryData<string, string> OverrideCases => new()
    {
        { """{ "controller": "Nope" }""", "content/animation/Over.json: controller: no animator controller 'Nope' (no such file)" },
        { """{ "controller": "Good", "clips": { "Jump": "Wave" } }""", "content/animation/Over.json: clips.Jump: controller 'Good' plays no clip 'Jump'" },
        { """{ "controller": "Good", "clips": { "Wave": "Nope" } }""", "content/animation/Over.json: clips.Wave: no clip 'Nope'" },
        { """{ "controller": "Over" }""", "content/animation/Over.json: controller: an override controller cannot override itself, directly or through others" },
        { """{ "controller": "Good", "speed": 2 }""", "content/animation/Over.json: unknown key 'speed' (expected one of: controller, clips)" },
    };

    [Theory, MemberData(nameof(OverrideCases))]
    public void A_broken_override_controller_names_its_file_and_the_place(string json, string expected)
    {
        Write("animation/Good.json", C_GOOD);
        Write("animation/Over.json", json);
        var e = Assert.Throws<ContentException>(() => AnimationLibrary.Controller("Over"));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void The_library_finds_controllers_and_override_controllers_by_name_and_reads_each_file_once()
    {
        Write("animation/Good.json", C_GOOD);
        Write("animation/clips/Wave2.json", """{ "length": 2, "bones": { "Arm": { "rotation": [[0, 0, 0, 0]] } } }""");
        Write("animation/Over.json", """{ "controller": "Good", "clips": { "Wave": "Wave2" } }""");
        var good = Assert.IsType<AnimatorController>(AnimationLibrary.Controller("Good"));
        // The lower-case name must still find Over.json, and Name below keeps the spelling of the
        // file.
        var over = Assert.IsType<AnimatorOverrideController>(AnimationLibrary.Controller("over"));
        // Being the same instance shows that the override reuses the controller loaded above
        // instead of building a second one.
        Assert.Same(good, over.Controller);
        Assert.Equal("Over", over.Name);
        Assert.Same(good, AnimationLibrary.Controller("Good"));
        Assert.Equal("content/animation/Good.json", good.SourcePath);
        // The first state, Idle, plays Wave. Through the override it gets Wave2 with 2 seconds,
        // while the base still gives 1 second, so overriding must leave the shared controller
        // unchanged.
        Assert.Equal(2f, over.ClipFor(good.Layers[0].States[0])!.Length);
        Assert.Equal(1f, good.ClipFor(good.Layers[0].States[0])!.Length);
        var missing = Assert.Throws<ContentException>(() => AnimationLibrary.Controller("Absent"));
        Assert.Equal("content/animation/Absent.json: no animator controller 'Absent' (no such file)", missing.Message);

        var o = new SceneObject("c");
        var a = o.AddComponent<Animator>();
        // Setting the name looks the controller up at once, which is why an unknown name throws
        // from the setter itself.
        a.ControllerName = "Over";
        Assert.Same(over, a.RuntimeController);
        Assert.Throws<ContentException>(() => a.ControllerName = "Absent");
    }
}
