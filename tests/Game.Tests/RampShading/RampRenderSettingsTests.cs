/*
 * Checks how ramp shading settings reach the global shader values, both called directly and
 * through game start. The constructor records log messages and the name of each global as it is
 * written, so the tests can check order and number of writes as well as values. Tests that need an
 * asset call UseContent before anything loads it, which writes the JSON into a temporary content
 * folder and points the game there. A loaded asset is cached, and a missing or broken one leaves a
 * message in the log.
 */
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.Game.Tests.RampShading;

public sealed class RampRenderSettingsTests : GameTest
{
    /// <summary>
    /// The random part keeps test runs apart. The last folder is named "content" because messages
    /// name files from there, as in "content/resources/RampRenderSettings.json".
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "roombreak-ramp-" + Guid.NewGuid().ToString("N"), "content");
    readonly List<string> _writes = new();
    readonly List<string> _log = new();

    public RampRenderSettingsTests()
    {
        Log.Written += (_, m) => _log.Add(m);
        Shader.GlobalChanged += _writes.Add;
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // An empty scene is enough for LoadScene(0) to run the game's start steps.
        File.WriteAllText(Path.Combine(_root, "scenes", "Main.json"), """{ "objects": [] }""");
    }

    public override void Dispose()
    {
        base.Dispose();
        // Deletes the parent, since _root is the "content" folder inside the unique one. A file
        // still in use must not fail a test that passed, so IOException is swallowed.
        try { Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Null means content without a ramp asset, for the missing-resource case. The path must be set
    /// before Init, which reads the content from there.
    /// </summary>
    void UseContent(string? rampJson)
    {
        if (rampJson != null)
        {
            Directory.CreateDirectory(Path.Combine(_root, "resources"));
            File.WriteAllText(Path.Combine(_root, "resources", "RampRenderSettings.json"), rampJson);
        }
        ContentRoot.Path = _root;
        Content.Init(typeof(RampRenderSettings).Assembly);
    }

    /// <summary>
    /// Compared with the whole list of recorded writes, so a missing, extra or swapped write fails.
    /// </summary>
    static readonly string[] s_order =
    {
        "_RampAttenPow", "_RampSelfShadowColor", "_RampLightMin", "_RampLightMax",
        "_RampShadowIntencity", "_RampShadowMapClip", "_RampRealtimeShadowClip",
    };

    [Fact]
    public void Defaults_write_seven_globals_in_order_with_the_clips_halved()
    {
        new RampRenderSettings().Settings.UpdateShaderSettings();

        Assert.Equal(s_order, _writes);
        Assert.Equal(2, Shader.GetGlobalInt("_RampAttenPow"));
        Assert.Equal(new Color(0f, 0f, 0.05660379f, 1f), Shader.GetGlobalColor("_RampSelfShadowColor"));
        Assert.Equal(0.1f, Shader.GetGlobalFloat("_RampLightMin"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_RampLightMax"));
        Assert.Equal(0.75f, Shader.GetGlobalFloat("_RampShadowIntencity"));
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_RampShadowMapClip"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_RampRealtimeShadowClip"));
    }

    /// <summary>
    /// Both clips are halved and not clamped: -0.2 becomes -0.1 and 2 becomes 1. Six decimals are
    /// compared because halving values such as 0.6 is checked against rounded floats.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.25f, 0f)]
    [InlineData(1f, 0.6f, 0.5f, 0.3f)]
    [InlineData(-0.2f, 2f, -0.1f, 1f)]
    public void The_separate_value_overload_writes_the_same_way(float mapClip, float realtimeClip, float mapWritten, float realtimeWritten)
    {
        RampSettings.UpdateShaderSettings(3, Color.Red, 0.2f, 0.9f, 0.5f, mapClip, realtimeClip);

        Assert.Equal(s_order, _writes);
        Assert.Equal(3, Shader.GetGlobalInt("_RampAttenPow"));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_RampSelfShadowColor"));
        Assert.Equal(mapWritten, Shader.GetGlobalFloat("_RampShadowMapClip"), 6);
        Assert.Equal(realtimeWritten, Shader.GetGlobalFloat("_RampRealtimeShadowClip"), 6);
    }

    [Fact]
    public void A_missing_resource_is_logged_and_leaves_the_globals_alone()
    {
        UseContent(null);
        // A value unlike the defaults shows whether the call touched it. The list is then cleared,
        // because setting it here is recorded too.
        Shader.SetGlobalFloat("_RampShadowMapClip", 0.9f);
        _writes.Clear();

        RampRenderSettings.InitializeShaders();

        Assert.Contains("Can't find ramp settings in resources", _log);
        Assert.Empty(_writes);
        Assert.Equal(0.9f, Shader.GetGlobalFloat("_RampShadowMapClip"));
    }

    /// <summary>
    /// The authored clip 0.8 is written as 0.4, and _RampAttenPow, absent from the JSON, keeps its
    /// default 2.
    /// </summary>
    [Fact]
    public void Game_start_writes_the_authored_values_on_load_and_again_once_loaded()
    {
        UseContent("""{ "type": "RampRenderSettings", "settings": { "shadowMapClip": 0.8, "lightMinimum": 0.3 } }""");

        SceneManager.LoadScene(0);
        GameLoop.Tick(1f / 60f);

        // once when loading enables the asset, once by the start step itself
        Assert.Equal(2, _writes.Count(w => w == "_RampShadowMapClip"));
        Assert.Equal(0.4f, Shader.GetGlobalFloat("_RampShadowMapClip"), 6);
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_RampLightMin"));
        Assert.Equal(2, Shader.GetGlobalInt("_RampAttenPow"));

        // A second scene load in the same run writes nothing: the start step runs once per game
        // start, not per scene.
        _writes.Clear();
        SceneManager.LoadScene(0);
        GameLoop.Tick(1f / 60f);
        Assert.Empty(_writes);
    }

    [Fact]
    public void A_second_initialisation_rewrites_from_the_cached_asset_without_loading_again()
    {
        UseContent("""{ "type": "RampRenderSettings", "settings": { "lightMaximum": 0.8 } }""");
        RampRenderSettings.InitializeShaders();
        // With no provider nothing more can be loaded, so the return from 5 to 0.8 can only come
        // from the cached asset.
        Resources.Provider = null;
        Shader.SetGlobalFloat("_RampLightMax", 5f);

        RampRenderSettings.InitializeShaders();

        Assert.Equal(0.8f, Shader.GetGlobalFloat("_RampLightMax"));
        Assert.DoesNotContain("Can't find ramp settings in resources", _log);
    }

    /// <summary>
    /// Text where a number belongs makes the asset fail to load. Two messages are expected: one
    /// naming file and field, then the same one as for a missing asset.
    /// </summary>
    [Fact]
    public void A_broken_asset_names_the_file_and_field_then_counts_as_missing()
    {
        UseContent("""{ "type": "RampRenderSettings", "settings": { "lightMinimum": "bright" } }""");

        RampRenderSettings.InitializeShaders();

        Assert.Contains(_log, m => m.Contains("content/resources/RampRenderSettings.json") && m.Contains("settings.lightMinimum"));
        Assert.Contains("Can't find ramp settings in resources", _log);
    }
}
