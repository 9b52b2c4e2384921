/*
 * Loads rendering components from JSON scene files to check that good values reach the running
 * objects and that bad ones are reported with their exact place. Each test writes scenes/Main.json
 * into temporary content and calls Init before loading or validating it.
 */
namespace Roombreak.Engine.Tests.Rendering;

public sealed class RenderingContentTests : EngineTest
{
    readonly TempContent _content = new();

    /// <summary>
    /// The engine is reset first, while the temporary content still exists, and only then is the
    /// content disposed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_scene_file_sets_up_a_camera_rig_and_effects()
    {
        _content.File("scenes/Main.json", """
            { "objects": [
              { "id": "player", "position": [0, 0, -4] },
              { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera", "FieldOfView": 50 }, { "type": "CameraBrain" } ] },
              { "id": "base", "components": [ { "type": "VirtualCamera", "Follow": { "ref": "player" }, "LookAt": { "ref": "player" },
                                               "FollowOffset": [0, 7, 6], "Priority": 5 } ] },
              { "id": "fx", "components": [ { "type": "ParticleSystem", "StartSpeed": [1, 3], "StartLifetime": 2,
                                             "Bursts": [[0, 6]], "RateOverTime": 0 } ] } ] }
            """);
        _content.Init();
        SceneManager.LoadScene(0);
        // LoadScene only requests the load; ticks apply it and let the brain place the camera. The
        // expected position is the player's (0, 0, -4) plus the offset (0, 7, 6).
        Frames(2);

        Assert.Equal(new Vector3(0f, 7f, 2f), Camera.Main!.Transform.Position);
        var fx = ParticleSystem.All.Single();
        Assert.Equal(new FloatRange(1f, 3f), fx.StartSpeed);
        // The rate is 0 and the lifetime 2 s, so exactly the burst of 6 is alive.
        Assert.Equal(6, fx.ParticleCount);
    }

    [Theory]
    [InlineData("""{ "type": "ParticleSystem", "StartSpeed": "fast" }""", "StartSpeed: a range is a number or [min, max]")]
    [InlineData("""{ "type": "ParticleSystem", "Bursts": [[0]] }""", "Bursts[0]: a burst is [time in seconds, count]")]
    [InlineData("""{ "type": "Camera", "FieldOfView": 0 }""", "FieldOfView: the field of view is in (0, 180) degrees")]
    [InlineData("""{ "type": "TrailRenderer", "Time": -1 }""", "Time: a trail's time must be > 0")]
    public void Bad_rendering_values_name_the_file_and_the_field(string component, string expected)
    {
        // With two dollar signs, single braces are literal JSON and only {{component}} is
        // replaced.
        _content.File("scenes/Main.json", $$"""{ "objects": [ { "id": "a", "components": [ {{component}} ] } ] }""");
        _content.Init();
        var problems = Content.ValidateAll();
        // One bad value must give exactly one message, without follow-on errors.
        Assert.Single(problems);
        Assert.StartsWith("content/scenes/Main.json: objects[0].components[0]." + expected, problems[0]);
    }
}
