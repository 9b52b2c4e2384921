/*
 * Checks what happens to an object marked with SceneManager.KeepAcrossLoads when single loads
 * replace its scene. Hooks logs its lifecycle calls, and the one test compares that log with the
 * object's state after each load. The steps build on one another: the object is set aside by the
 * second load, joined by hand to that scene, then kept again by the third.
 */
namespace Roombreak.Engine.Tests.Lifecycle;

public class KeptObjectTests : EngineTest
{
    sealed class Hooks : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_kept_object_outlives_a_single_load_switched_off_and_aside_until_it_joins_the_new_scene()
    {
        Hooks kept = null!, plain = null!;
        LoadSingle("First", _ =>
        {
            var holder = new SceneObject("holder");
            kept = new SceneObject("kept", holder.Transform).AddComponent<Hooks>();
            // Shares the holder with the kept object but is not marked, so it shows that the load
            // does destroy what it is not told to keep.
            plain = new SceneObject("plain", holder.Transform).AddComponent<Hooks>();
            SceneManager.KeepAcrossLoads(kept.SceneObject);
        });

        var second = LoadSingle("Second", _ => new SceneObject("other"));
        Assert.True(plain.SceneObject.IsDestroyed);
        Assert.False(kept.SceneObject.IsDestroyed);
        // The one Update belongs to the frame that carries out the second load: the old scene
        // still ticks before it is replaced.
        Assert.Equal(new[] { "Awake", "OnEnable", "Update", "OnDisable" }, kept.Calls);
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.Null(kept.Transform.Parent);
        // Set aside: no loaded scene holds it, so queries and updates pass it by.
        Assert.DoesNotContain(kept, SceneManager.LoadedScenes.ToArray().SelectMany(s => s.FindComponents<Hooks>(includeInactive: true)));
        Assert.False(kept.SceneObject.Scene.IsLoaded);

        var other = second.FindObject("other")!;
        // Parenting is what moves it into the second scene. The log then gains OnEnable but no
        // second Awake.
        kept.Transform.SetParent(other.Transform, worldPositionStays: false);
        kept.SceneObject.SetActive(true);
        Frames(1);
        Assert.Same(second, kept.SceneObject.Scene);
        Assert.Equal(new[] { "Awake", "OnEnable", "Update", "OnDisable", "OnEnable", "Update" }, kept.Calls);

        // Kept again at the next load, from wherever it is then.
        LoadSingle("Third", _ => { });
        Assert.False(kept.SceneObject.IsDestroyed);
        Assert.Equal("OnDisable", kept.Calls[^1]);
    }
}
