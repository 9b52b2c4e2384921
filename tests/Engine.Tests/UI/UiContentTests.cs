/*
 * Checks that a scene written as JSON comes out as live interface components, and that a bad value
 * is reported with its file and path. Each test writes its files into a temporary content folder,
 * calls Init on it, loads scene 0 and runs one frame before it looks at the result. That order
 * matters: the files must exist before the load, and the scene or the error is read only after the
 * frame.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.UI;

public class UiContentTests : EngineTest
{
    readonly TempContent _content = new();

    public override void Dispose()
    {
        // The base teardown comes first, so the temporary content is still undisposed while it
        // runs.
        base.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_scene_file_builds_an_interface_with_sprites_fills_texts_and_sounds()
    {
        // Plain text can stand in for the PNG because the test reads only the sprite's path and
        // never builds a draw list.
        _content
            .File("textures/coin.png", "not read until drawn")
            .File("audio/coin.json", """{ "Length": 0.1, "Layers": [ { "Kind": "Tone", "Length": 0.1, "From": 990, "Decay": 0.05 } ] }""")
            .File("scenes/Main.json", """
            { "objects": [
              { "id": "hud", "components": [ { "type": "RectTransform" }, { "type": "Canvas", "SortOrder": 3 }, { "type": "EventSystem" } ],
                "children": [
                  { "id": "coin", "components": [
                      { "type": "RectTransform", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "SizeDelta": [40, 40], "AnchoredPosition": [-30, -30] },
                      { "type": "UiImage", "Sprite": "textures/coin.png", "Color": "#FFD02080", "FillMethod": "Radial360", "FillAmount": 0.5 },
                      { "type": "AudioSource", "Clip": "coin", "Volume": 0.5 } ] },
                  { "id": "label", "components": [
                      { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [0, 60] },
                      { "type": "UiText", "Text": "lvl 1", "FontSize": 48, "Alignment": "LowerLeft", "OutlineWidth": 2 } ] } ] } ] }
            """);
        _content.Init();
        SceneManager.LoadScene(0);
        Frames(1);

        var scene = SceneManager.GetActiveScene();
        var img = scene.FindObject("coin")!.GetComponent<UiImage>()!;
        Assert.Equal("textures/coin.png", img.Sprite!.Path);
        Assert.Equal(0.5f, img.Color.A, 2);
        Assert.Equal(UiFillMethod.Radial360, img.FillMethod);
        // The anchor is the top-right corner (1280, 720), so the centre is at (1250, 690); half of
        // 40 off each way gives (1230, 670).
        Assert.Equal(new UiRect(1230, 670, 40, 40), img.RectTransform.WorldRect);
        Assert.Same(AudioClip.Find("coin"), scene.FindObject("coin")!.GetComponent<AudioSource>()!.Clip);
        var text = scene.FindObject("label")!.GetComponent<UiText>()!;
        Assert.Equal(TextAnchor.LowerLeft, text.Alignment);
        // The anchors span the full width and SizeDelta adds 0, hence 1280; pivot y 0 rests the 60
        // units on the bottom edge.
        Assert.Equal(new UiRect(0, 0, 1280, 60), text.RectTransform.WorldRect);
        Assert.Equal(3, Assert.Single(UiSystem.Canvases).SortOrder);
    }

    [Theory]
    [InlineData("""{ "type": "AudioSource", "Clip": "trumpet" }""", "objects[0].components[0].Clip: no sound 'trumpet'")]
    [InlineData("""{ "type": "UiImage", "Sprite": "textures/missing.png" }""", "objects[0].components[0].Sprite: no texture 'textures/missing.png'")]
    [InlineData("""{ "type": "RectTransform", "AnchorMin": [2, 0] }""", "objects[0].components[0].AnchorMin: AnchorMin must lie in 0..1")]
    [InlineData("""{ "type": "UiImage", "FillMethod": "Spiral" }""", "objects[0].components[0].FillMethod:")]
    public void Bad_interface_values_name_the_file_and_the_place(string component, string expected)
    {
        // With $$ only the double braces interpolate, so the single ones stay JSON. The row's
        // component is the sole one of the sole object, hence objects[0].components[0].
        _content.File("scenes/Main.json", $$"""{ "objects": [ { "id": "a", "components": [ {{component}} ] } ] }""");
        _content.Init();
        var op = SceneManager.LoadScene(0);
        Frames(1);
        Assert.NotNull(op.Error);
        Assert.Contains("content/scenes/Main.json: " + expected, op.Error);
    }
}
