/*
 * Tests how JSON content becomes scenes, templates, config assets and resources, and what is
 * reported when it is wrong. The small components at the top are targets for content to fill, with
 * fields of differing visibility. Each test writes files into a temporary folder through
 * TempContent, calls Init to make the engine use them, and then loads a scene or runs
 * Content.ValidateAll. A scene requested with LoadScene is ready only after a frame has run, hence
 * the Frames(1) before its objects are read.
 */
namespace Roombreak.Engine.Tests.ContentLoading;


/// <summary>
/// Mixes the kinds of member content may meet: public fields, an internal field opened by
/// ContentField, a private counter that content is refused, and an event that content can wire to
/// methods.
/// </summary>
public sealed class Door : Component
{
    public float _kickForce = 1f;
    public Vector3 _axis;
    public Color _tint = Color.White;
    /// <summary>
    /// Set by Awake to whether _kickForce was already 42, which proves that content values arrive
    /// before Awake runs.
    /// </summary>
    public bool _seenInAwake;
    public Template? _debris;
    [ContentField] internal float _swing = 0f;
    int _timesKicked;
    public readonly GameEvent OnKicked = new();
    /// <summary>
    /// Returns the running count, so the first kick gives 1.
    /// </summary>
    public int Kick() => ++_timesKicked;
    protected internal override void Awake() => _seenInAwake = _kickForce == 42f;
}

public sealed class Stage : Component
{
    public Door? _stageDoor;
    public Transform? _startPosition;
    public List<Door> _doors = new();
    public StageTuning? _tuning;
    /// <summary>
    /// Records calls in the order they arrive, so a test can check the order of listeners as well
    /// as their arguments.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Ring() => Calls.Add("ring");
    public void Count(int n) => Calls.Add($"count {n}");
}

/// <summary>Holds references content may leave out: they are filled from its own object.</summary>
public sealed class Latch : Component
{
    [ContentField] internal Door? _door = null;
    /// <summary>
    /// Has the Latch's own type, so on an object with one Latch the only candidate is the component
    /// itself, which must not be chosen.
    /// </summary>
    [ContentField] internal Latch? _partner = null;
    [ContentField] internal Stage? _stage = null;
    /// <summary>
    /// A public property of a fitting type. It must stay null, since only content fields are filled
    /// in.
    /// </summary>
    public Door? PublicDoor { get; set; }
}

public sealed class StageTuning : ConfigAsset
{
    /// <summary>
    /// Content that omits this keeps 0.5, which the scene test checks.
    /// </summary>
    public float _delaySeconds = 0.5f;
    public int[] _waves = Array.Empty<int>();
}

public class ContentTests : EngineTest
{
    readonly TempContent _content = new();

    /// <summary>
    /// The engine is torn down while the temporary content still exists, and the folder goes last.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Sets a kick force of 2, so a test can tell the template's value from the component's default
    /// of 1 and an override of 42.
    /// </summary>
    const string C_DOOR = """{ "name": "Door", "tag": "StageDoor", "components": [ { "type": "Door", "_kickForce": 2 } ], "children": [ { "id": "panel" } ] }""";

    /// <summary>
    /// Builds one scene that uses most features together. References take three forms: "door1" for
    /// an object, "door1/Door" for a component on it, and "door1:panel" for an object inside the
    /// template placed as door1. Override keys name a component's field, or a child's property as
    /// in "panel/active".
    /// </summary>
    [Fact]
    public void A_scene_builds_templates_references_overrides_and_wired_events()
    {
        _content
            .File("project.json", """{ "layers": { "8": "Player" }, "tags": ["StageDoor"] }""")
            .File("templates/Door.json", C_DOOR)
            .File("config/Tuning.json", """{ "type": "StageTuning", "_waves": [1, 2] }""")
            .File("scenes/Main.json", """
            { "objects": [
              { "id": "stage", "layer": "Player", "position": [0, 0, -12],
                "components": [ { "type": "Stage", "_stageDoor": { "ref": "door1/Door" }, "_startPosition": { "ref": "door1:panel" },
                                  "_doors": [ { "ref": "door1" }, { "ref": "door2" } ], "_tuning": "config/Tuning.json" } ],
                "children": [
                  { "id": "door1", "template": "templates/Door.json", "position": [0, 0, 4],
                    "overrides": { "Door._kickForce": 42, "Door._axis": [0, 1, 0], "Door._swing": 3, "panel/active": false,
                                   "Door.OnKicked": [ { "target": "stage/Stage", "method": "Ring" }, { "target": "stage/Stage", "method": "Count", "arg": 3 } ] } },
                  { "id": "door2", "template": "templates/Door.json", "name": "Back door" } ] } ] }
            """);
        // Init comes after all files are written, so that it sees the whole content folder.
        _content.Init();
        SceneManager.LoadScene(0);
        Frames(1);

        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Main", scene.Name);
        var stage = scene.GetRootObjects()[0].GetComponent<Stage>()!;
        Assert.Equal(8, stage.SceneObject.Layer);
        var door1 = stage._stageDoor!;
        Assert.Equal(42f, door1._kickForce);
        Assert.Equal(3f, door1._swing);
        Assert.True(door1._seenInAwake, "fields must be set before Awake");
        // The door sits at 4 under a stage at -12, so its world Z is -8: content positions are
        // relative to the parent.
        Assert.Equal(new Vector3(0, 0, -8), door1.Transform.Position);
        Assert.Equal("panel", stage._startPosition!.SceneObject.Name);
        Assert.False(stage._startPosition.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Door", "Back door" }, stage._doors.Select(d => d.Name));
        // The second door keeps the template's value, so the first door's override has not leaked
        // into the shared template.
        Assert.Equal(2f, stage._doors[1]._kickForce);
        Assert.Equal(new[] { 1, 2 }, stage._tuning!._waves);
        Assert.Equal(0.5f, stage._tuning._delaySeconds);

        // Added after the wired listeners, so it must be called last. Invoke runs Ring, then Count
        // with its argument 3, then this one.
        door1.OnKicked.AddListener(() => stage.Calls.Add("code"));
        door1.OnKicked.Invoke();
        Assert.Equal(new[] { "ring", "count 3", "code" }, stage.Calls);
    }

    [Fact]
    public void Templates_instantiated_at_run_time_wake_after_their_fields_are_set()
    {
        _content
            .File("templates/Door.json", """{ "components": [ { "type": "Door", "_kickForce": 42 } ] }""")
            .File("scenes/Main.json", """{ "objects": [ { "id": "holder", "components": [ { "type": "Door", "_debris": "templates/Door.json" } ] } ] }""");
        _content.Init();
        SceneManager.LoadScene(0);
        Frames(1);
        var holder = SceneManager.GetActiveScene().GetRootObjects()[0].GetComponent<Door>()!;
        var copy = holder._debris!.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity, holder.Transform);
        // The copy is read without a Frames call in between, so Instantiate itself must set the
        // fields, wake the component and enable it.
        var door = copy.GetComponent<Door>()!;
        Assert.True(door._seenInAwake);
        Assert.True(door.IsActiveAndEnabled);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(holder.Transform, copy.Transform.Parent);
    }

    /// <summary>
    /// Each scene holds one fault, and the expected text is the file, the path to the faulty value
    /// and the reason. Ids must be unique across the whole scene, so a child may not repeat its
    /// parent's. For text that is not valid JSON there is no path, and the line number stands in.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Nope" } ] } ] }""", "content/scenes/Main.json: objects[0].components[0].type: no component type 'Nope'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Stage", "_stageDoor": { "ref": "door3" } } ] } ] }""", "content/scenes/Main.json: objects[0].components[0]._stageDoor: no object 'door3'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Stage", "_stageDor": null } ] } ] }""", "content/scenes/Main.json: objects[0].components[0]._stageDor: Stage has no field '_stageDor'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Door", "_timesKicked": 2 } ] } ] }""", "content/scenes/Main.json: objects[0].components[0]._timesKicked: Door._timesKicked is the component's own state, not a content field")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "HumanoidRig", "Sockets": [ { "Name": "Grip", "Bone": "Hand.X" } ] } ] } ] }""", "content/scenes/Main.json: objects[0].components[0].Sockets: socket 'Grip': no bone 'Hand.X'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Door", "_axis": [1, 2] } ] } ] }""", "content/scenes/Main.json: objects[0].components[0]._axis: must have 3 numbers, has 2")]
    [InlineData("""{ "objects": [ { "id": "a", "children": [ { "id": "a" } ] } ] }""", "content/scenes/Main.json: objects[0].children[0].id: id 'a' is used twice")]
    [InlineData("""{ "objects": [ { "template": "templates/Missing.json" } ] }""", "content/scenes/Main.json: objects[0].template: no template 'templates/Missing.json'")]
    [InlineData("""{ "objects": [ { "tag": "StageDor" } ] }""", "content/scenes/Main.json: objects[0].tag: unknown tag 'StageDor'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Door", "OnKicked": [ { "target": "a/Door", "method": "Explode" } ] } ] } ] }""", "content/scenes/Main.json: objects[0].components[0].OnKicked[0].method: Door has no public method 'Explode'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\",\n \"name\": } ] }", "content/scenes/Main.json: line 2: not valid JSON")]
    [InlineData("""{ "objects": [ { "id": "a", "components": [ { "type": "Stage", "_tuning": "config/Nope.json" } ] } ] }""", "content/scenes/Main.json: objects[0].components[0]._tuning: no asset 'config/Nope.json'")]
    public void Content_errors_name_the_file_and_the_place(string scene, string expected)
    {
        // Only the tag StageDoor is declared, which makes the misspelt StageDor an unknown one.
        _content.File("project.json", """{ "tags": ["StageDoor"] }""").File("scenes/Main.json", scene);
        _content.Init();
        var problems = Content.ValidateAll();
        // Exactly one problem: a fault must not set off further messages about the same place.
        Assert.Single(problems);
        Assert.StartsWith(expected, problems[0]);

        // Loading the broken scene reports the same and leaves no half-built scene behind.
        var op = SceneManager.LoadScene(0);
        // The request itself does not throw. It completes on the next frame, with the fault in
        // Error and no scene.
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.StartsWith(expected, op.Error);
        Assert.Null(SceneManager.GetSceneByName("Main"));
    }

    /// <summary>
    /// Door.json is placed by scene A once, by B twice and by DoubleDoor once, yet its misspelt
    /// field gives one line. That line lists B once, and shortens its path because A's, just before
    /// it, has the same folder. Scene C has a fault of its own and so gets its own line.
    /// </summary>
    [Fact]
    public void A_fault_in_a_template_is_reported_once_naming_the_files_that_place_it()
    {
        _content
            .File("templates/Door.json", """{ "components": [ { "type": "Door", "_kickForse": 2 } ] }""")
            .File("templates/DoubleDoor.json", """{ "children": [ { "template": "templates/Door.json" } ] }""")
            .File("scenes/Main.json", """{ "objects": [] }""")
            .File("scenes/levels/A.json", """{ "objects": [ { "template": "templates/Door.json" } ] }""")
            .File("scenes/levels/B.json", """{ "objects": [ { "template": "templates/Door.json" }, { "template": "templates/Door.json" } ] }""")
            .File("scenes/levels/C.json", """{ "objects": [ { "id": "c", "components": [ { "type": "Door", "_axis": 1 } ] } ] }""");
        _content.Init();
        var problems = Content.ValidateAll();
        Assert.Equal(new[]
        {
            "content/templates/Door.json: components[0]._kickForse: Door has no field '_kickForse' (used by content/scenes/levels/A.json, B.json, content/templates/DoubleDoor.json)",
            "content/scenes/levels/C.json: objects[0].components[0]._axis: must be an array of 3 numbers",
        }, problems);
        // Scene B's own text has no fault; it fails through the template it places. Main places
        // nothing and passes.
        Assert.True(Content.FailedValidation("content/scenes/levels/B.json"));
        Assert.False(Content.FailedValidation("content/scenes/Main.json"));
    }

    [Fact]
    public void Resources_load_by_name_only_from_the_resources_folder()
    {
        _content
            .File("resources/StageTuning.json", """{ "type": "StageTuning", "_delaySeconds": 2 }""")
            .File("config/Secret.json", """{ "type": "StageTuning" }""");
        _content.Init();
        // The lookup ignores case, and the later call with different capitals must return the same
        // cached object.
        var t = Resources.Load<StageTuning>("stagetuning");
        Assert.NotNull(t);
        Assert.Equal(2f, t!._delaySeconds);
        Assert.Same(t, Resources.Load<StageTuning>("StageTuning"));
        // The file exists but lies outside the resources folder, so a path leading to it finds
        // nothing.
        Assert.Null(Resources.Load<StageTuning>("../config/Secret"));
        Assert.Null(Resources.Load<StageTuning>("Missing"));
    }

    [Fact]
    public void Scene_names_never_reach_outside_the_content_folder()
    {
        _content.File("scenes/Main.json", """{ "objects": [] }""");
        // Puts a real scene file beside the content folder, so a name that did climb out would
        // find something to load. One of the names below would reach it from the content folder,
        // the other from the scenes folder.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Root)!, "Outside.json"), """{ "objects": [ { "id": "x" } ] }""");
        _content.Init();
        // The last entry points at a real scene but is a path; scenes are asked for by name alone,
        // so it is refused as well.
        foreach (var name in new[] { "../Outside", "../../Outside", "/etc/passwd", "scenes/Main" })
        {
            var op = SceneManager.LoadSceneAsync(name);
            // Done without a frame having run: a refused name fails at once.
            Assert.True(op.IsDone);
            Assert.NotNull(op.Error);
        }
    }

    /// <summary>
    /// Writes one line per Latch under the root, parents before children, so two loaded scenes can
    /// be compared as text. Objects without a Latch add no line.
    /// </summary>
    static string Describe(SceneObject root)
    {
        // Gives name/type#index, where the index is the position among the object's components:
        // the Latch after two doors on b is "b/Latch#2". The index tells apart components of one
        // type; null becomes "-".
        static string Name(Component? c) => c == null ? "-" : $"{c.SceneObject.Name}/{c.GetType().Name}#{Array.IndexOf(c.SceneObject.GetComponents<Component>(), c)}";
        var lines = new List<string>();
        void Walk(SceneObject o)
        {
            foreach (var l in o.GetComponents<Latch>())
                lines.Add($"{Name(l)} door={Name(l._door)} partner={Name(l._partner)} stage={Name(l._stage)} public={Name(l.PublicDoor)}");
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        Walk(root);
        return string.Join("\n", lines);
    }

    [Fact]
    public void References_left_out_are_filled_from_the_only_fitting_component_on_the_object_itself()
    {
        // the same scene twice: every reference spelt out, and with the same-object ones left out
        const string C_EXPLICIT = """
            { "objects": [ { "id": "root", "children": [
              { "id": "a", "components": [ { "type": "Door" }, { "type": "Latch", "_door": { "ref": "a/Door" } } ] },
              { "id": "b", "components": [ { "type": "Door" }, { "type": "Door" }, { "type": "Latch" } ] },
              { "id": "c", "components": [ { "type": "Door" }, { "type": "Latch", "_door": null } ] },
              { "id": "d", "components": [ { "type": "Latch", "_stage": { "ref": "d/Stage" } }, { "type": "Stage" } ] },
              { "id": "e", "template": "templates/Latched.json" },
              { "id": "f", "template": "templates/Latched.json", "overrides": { "Latch._door": null } } ] } ] }
            """;
        // Differs from the explicit scene only at a and d, where the written references are left
        // out. The other objects read the same in both, so only the expected text below pins their
        // results.
        const string C_IMPLICIT = """
            { "objects": [ { "id": "root", "children": [
              { "id": "a", "components": [ { "type": "Door" }, { "type": "Latch" } ] },
              { "id": "b", "components": [ { "type": "Door" }, { "type": "Door" }, { "type": "Latch" } ] },
              { "id": "c", "components": [ { "type": "Door" }, { "type": "Latch", "_door": null } ] },
              { "id": "d", "components": [ { "type": "Latch" }, { "type": "Stage" } ] },
              { "id": "e", "template": "templates/Latched.json" },
              { "id": "f", "template": "templates/Latched.json", "overrides": { "Latch._door": null } } ] } ] }
            """;
        // Static, so the finally block sets it back to false for the tests that follow.
        Application.IsDevelopmentBuild = true;
        try
        {
            string Build(string scene)
            {
                // The template lists its Latch before its Door, so filling has to wait until all
                // of the object's components exist. Object e gets the Door; f's override sets the
                // field to null, and a written null counts as a choice.
                _content.File("templates/Latched.json", """{ "name": "Latched", "components": [ { "type": "Latch" }, { "type": "Door" } ] }""")
                    .File("scenes/Main.json", scene);
                // Each build writes its files anew and calls Init again, so the second scene is
                // read from its own text and not from the first.
                _content.Init();
                SceneManager.LoadScene(0);
                Frames(1);
                return Describe(SceneManager.GetActiveScene().GetRootObjects()[0]);
            }
            string spelt = Build(C_EXPLICIT), left = Build(C_IMPLICIT);
            Assert.Equal(spelt, left);
            // b has two doors, so none is chosen; c says null; d's latch never fills in itself as its partner
            Assert.Equal("""
                a/Latch#1 door=a/Door#0 partner=- stage=- public=-
                b/Latch#2 door=- partner=- stage=- public=-
                c/Latch#1 door=- partner=- stage=- public=-
                d/Latch#0 door=- partner=- stage=d/Stage#1 public=-
                Latched/Latch#0 door=Latched/Door#1 partner=- stage=- public=-
                Latched/Latch#0 door=- partner=- stage=- public=-
                """, left);
            // Leaving b's field empty is not silent: the log names the place and the two
            // candidates, so an author can write the reference out.
            Assert.Contains(Log.Recent, l => l.Contains("content/scenes/Main.json: objects[0].children[1].components[2]._door: 2 Door components on 'b'"));
            Assert.Contains(Log.Recent, l => l.StartsWith("[INFO] scene 'Main' loaded in ", StringComparison.Ordinal));
        }
        finally
        {
            Application.IsDevelopmentBuild = false;
        }
    }
}
