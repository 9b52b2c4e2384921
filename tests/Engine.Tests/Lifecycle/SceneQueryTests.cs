/*
 * Compares SceneQuery's cached answers with an uncached walk after each kind of change that can
 * alter which components exist or their order. One test applies a table of changes to the same
 * small hierarchy, filling the cache before each change and comparing afterwards. The entries run
 * in sequence and build on each other, so moving or removing one alters the starting state of
 * those after it.
 */
namespace Roombreak.Engine.Tests.Lifecycle;

/// <summary>The cached scene query must always equal a fresh walk of the loaded scenes.</summary>
public class SceneQueryTests : EngineTest
{
    sealed class Mark : Component
    {
        public string Id = "";
        public override string ToString() => Id;
    }

    static Mark Add(string id, Transform? parent = null)
    {
        var m = new SceneObject(id, parent).AddComponent<Mark>();
        m.Id = id;
        return m;
    }

    /// <summary>
    /// The reference answer: goes through the loaded scenes in their order and collects anew on
    /// each call, so it cannot be stale.
    /// </summary>
    static List<Mark> Walk()
    {
        var list = new List<Mark>();
        foreach (var s in SceneManager.LoadedScenes) s.CollectComponents(list);
        return list;
    }

    [Fact]
    public void The_cached_list_follows_every_change_of_the_hierarchy()
    {
        var a = Add("a");
        var b = Add("b", a.Transform);
        var c = Add("c");
        SceneManager.Source = new CodeSceneSource().Add("Main", _ => { }).Add("Extra", _ => Add("extra"));
        // Scene loads are carried out by a tick, so those two entries advance a frame themselves.
        // The other changes must show in the query at once.
        var changes = new (string what, Action change)[]
        {
            ("a new object", () => Add("d", c.Transform)),
            ("a component on an existing object", () => c.SceneObject.AddComponent<Mark>().Id = "c2"),
            ("an object switched off", () => a.SceneObject.SetActive(false)),
            ("an object switched on", () => a.SceneObject.SetActive(true)),
            ("a child moved to another parent", () => b.Transform.SetParent(c.Transform)),
            ("a child moved to the front", () => b.Transform.SetSiblingIndex(0)),
            ("a root moved to the back", () => a.Transform.SetAsLastSibling()),
            ("a component destroyed", () => c.SceneObject.DestroyComponentNow(c)),
            ("an object destroyed", () => SceneObject.DestroyImmediate(a.SceneObject)),
            ("a scene loaded beside", () => { SceneManager.LoadScene("Extra", LoadSceneMode.Additive); GameLoop.Tick(1f / 60f); }),
            ("every scene replaced", () => { SceneManager.LoadScene("Main"); GameLoop.Tick(1f / 60f); }),
        };
        Assert.Equal(Walk(), SceneQuery.All<Mark>());
        foreach (var (what, change) in changes)
        {
            var before = SceneQuery.All<Mark>(); // asked before the change, so the cache is filled
            // First must agree with the head of the list, and give null when the list is empty.
            Assert.Same(before.Count > 0 ? before[0] : null, SceneQuery.First<Mark>());
            change();
            // Compares element by element, so a wrong order fails as well; the sibling moves
            // change nothing but the order.
            Assert.True(Walk().SequenceEqual(SceneQuery.All<Mark>()), $"after {what}: [{string.Join(", ", SceneQuery.All<Mark>())}] but the scenes hold [{string.Join(", ", Walk())}]");
        }
    }
}
