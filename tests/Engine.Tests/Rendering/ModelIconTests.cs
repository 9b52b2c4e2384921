/*
 * Checks ModelIcons, which collects the visible opaque meshes of a template or live model, frames
 * them from the side and queues the result behind a sprite. The tests run without a window, so
 * they inspect the captured parts, bounds and view size instead of pixels. Render returns the
 * sprite, TryGet finds the icon belonging to it, and Pending holds icons until TakePending removes
 * them. The queue is static, so exact counts rely on the engine reset between tests.
 */
namespace Roombreak.Engine.Tests.Rendering;

public class ModelIconTests : EngineTest
{
    sealed class AwakeProbe : Component
    {
        /// <summary>
        /// Static because the test never gets hold of the objects a capture might create. Other
        /// tests instantiate s_gun and raise it, so a test that reads it must zero it first.
        /// </summary>
        public static int Awakened;
        protected internal override void Awake() => Awakened++;
    }

    /// <summary>
    /// Position and scale are relative to the parent. The cube spans half a unit to each side, so a
    /// part reaches from at - scale / 2 to at + scale / 2.
    /// </summary>
    static SceneObject Part(string name, Transform parent, Vector3 at, Vector3 scale, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Cube();
        r.SharedMaterial = new Material { Color = color ?? Color.White };
        return o;
    }

    // A gun-like model: a long body along z and a grip below it, plus parts an icon must leave out.
    static readonly Template s_gun = new("gun", parent =>
    {
        var root = new SceneObject("gun", parent);
        root.AddComponent<AwakeProbe>();
        // The body covers z from 0 to 1 and y from -0.1 to 0.1, and the grip reaches down to -0.2
        // - 0.15 = -0.35. Together they give the bounds asserted in the first test, so changing
        // either part means changing those numbers.
        Part("body", root.Transform, new Vector3(0f, 0f, 0.5f), new Vector3(0.1f, 0.2f, 1f));
        Part("grip", root.Transform, new Vector3(0f, -0.2f, 0.1f), new Vector3(0.1f, 0.3f, 0.1f));
        // This part is inactive, the next is half transparent and the last has its renderer
        // disabled. Each lies well away from the gun, so including one by mistake would stretch
        // the bounds as well as raise the part count.
        Part("hidden", root.Transform, new Vector3(0f, 5f, 0f), Vector3.One).SetActive(false);
        Part("flash", root.Transform, new Vector3(0f, 0f, 3f), Vector3.One, new Color(1f, 1f, 0f, 0.5f));
        Part("off", root.Transform, new Vector3(0f, -4f, 0f), Vector3.One).GetComponent<MeshRenderer>()!.Enabled = false;
        return root;
    });

    [Fact]
    public void A_template_icon_captures_the_visible_opaque_meshes_without_running_the_templates_code()
    {
        AwakeProbe.Awakened = 0;
        // Gives an empty active scene, so a root count of zero afterwards proves that the capture
        // left nothing behind.
        LoadSingle("s", _ => { });
        var sprite = ModelIcons.Render(s_gun, 200, 100);

        Assert.True(ModelIcons.TryGet(sprite, out var icon));
        Assert.Equal((200, 100), (sprite.Width, sprite.Height));
        Assert.Null(sprite.Native); // headless: nobody draws it, and nothing fails
        Assert.Equal(2, icon.Parts.Count);
        Assert.Equal(new Vector3(-0.05f, -0.35f, -0.0f), icon.BoundsMin, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0.05f, 0.1f, 1f), icon.BoundsMax, new Vector3Comparer(1e-4f));
        Assert.Equal(new[] { icon }, ModelIcons.Pending);
        Assert.Equal(0, AwakeProbe.Awakened);
        Assert.Empty(MeshRenderer.All);
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void One_template_and_size_gives_one_shared_icon_queued_once()
    {
        var a = ModelIcons.Render(s_gun, 64, 64);
        // The same template and size must return the same sprite and add no second queue entry,
        // which the list of two taken icons confirms.
        Assert.Same(a, ModelIcons.Render(s_gun, 64, 64));
        var b = ModelIcons.Render(s_gun, 128, 64);
        Assert.NotSame(a, b);
        var taken = new List<ModelIcon>();
        // Fills the list in the order of the requests and empties the queue.
        ModelIcons.TakePending(taken);
        Assert.Equal(new[] { a, b }, taken.Select(i => i.Sprite));
        Assert.Empty(ModelIcons.Pending);
        ModelIcons.RequeueAll(); // a new window lost the textures
        Assert.Equal(2, ModelIcons.Pending.Count);
    }

    [Theory]
    [InlineData(1f, 0.2f, 200, 100)] // long model: its length fills the width
    [InlineData(0.2f, 1f, 200, 100)] // tall model: its height fills the height
    [InlineData(1f, 1f, 100, 100)]
    [InlineData(0.5f, 0.25f, 100, 50)] // same shape as the icon: fills both
    public void The_side_view_fits_the_model_inside_the_margin(float length, float height, int w, int h)
    {
        var model = new SceneObject("m");
        model.Transform.Position = new Vector3(7f, 3f, -2f); // a live model is seen in its own space
        Part("box", model.Transform, new Vector3(0f, 1f, 2f), new Vector3(0.1f, height, length));
        Assert.True(ModelIcons.TryGet(ModelIcons.Render(model, w, h), out var icon));

        // The margin is a fraction of the view and is taken off on both sides, hence twice.
        float inner = 1f - 2f * ModelIcons.C_MARGIN;
        Assert.Equal(new Vector3(0f, 1f, 2f), icon.ViewCenter, new Vector3Comparer(1e-4f));
        // Both sides must fit within the margins. The next assertion wants the larger ratio to be
        // exactly 1, so the view is no bigger than needed: for length 1 and height 0.2 at 200 x
        // 100 it is the length that fills its side.
        Assert.True(icon.ViewHeight * inner >= height - 1e-4f && icon.ViewWidth * inner >= length - 1e-4f);
        Assert.Equal(1f, MathF.Max(height / (icon.ViewHeight * inner), length / (icon.ViewWidth * inner)), 3);
    }

    [Fact]
    public void A_hidden_live_model_still_gives_its_icon_and_a_model_without_meshes_a_blank_one()
    {
        var model = new SceneObject("gun");
        Part("body", model.Transform, Vector3.Zero, Vector3.One);
        model.SetActive(false); // guns not in hand are hidden
        // An inactive root is ignored when a live model is passed in, unlike the inactive child in
        // s_gun, which is dropped.
        Assert.True(ModelIcons.TryGet(ModelIcons.Render(model, 32, 32), out var icon));
        Assert.Single(icon.Parts);

        var empty = new Template("empty", p => new SceneObject("empty", p));
        Assert.True(ModelIcons.TryGet(ModelIcons.Render(empty, 32, 32), out var blank));
        Assert.Empty(blank.Parts);
        // With no mesh to measure, the bounds must come out as zero and not as leftover extremes
        // of an empty minimum and maximum search.
        Assert.Equal(Vector3.Zero, blank.BoundsMax);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-5, 10)]
    [InlineData(10, ModelIcons.C_MAX_SIZE + 1)]
    public void Icon_sizes_outside_the_range_are_refused(int w, int h)
    {
        // Assert.Throws matches the exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => ModelIcons.Render(s_gun, w, h));
        Assert.Contains($"{w} x {h}", e.Message);
    }

    [Fact]
    public void A_copy_remembers_the_template_it_came_from()
    {
        LoadSingle("s", _ => { });
        var copy = s_gun.Instantiate();
        Assert.Same(s_gun, copy.SourceTemplate);
        // Only the root of a copy carries the template; its children do not.
        Assert.Null(copy.Transform.GetChild(0).SceneObject.SourceTemplate);
        Assert.Same(s_gun, s_gun.Instantiate(Vector3.One, Quaternion.Identity).SourceTemplate);
    }

    /// <summary>
    /// Compares by straight-line distance. Closeness within a tolerance is not transitive, so no
    /// useful hash exists and the constant 0 keeps the equality contract for close vectors. Use it
    /// for assertions, not as a dictionary key comparer.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
