/*
 * Pins the order in which a GameEvent calls its listeners: wired ones first, then those added in
 * code, each group in the order added.
 */
namespace Roombreak.Engine.Tests.Events;

public class GameEventTests : EngineTest
{
    [Fact]
    public void Wired_listeners_run_before_code_listeners_each_in_order_and_a_throwing_one_stops_nobody()
    {
        var calls = new List<string>();
        var e = new BoolEvent();
        e.AddListener(v => calls.Add($"code1 {v}"));
        e.AddWiredListener(_ => calls.Add("wired1"));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddWiredListener(_ => calls.Add("wired2"));
        Action<bool> late = _ => calls.Add("code3");
        e.AddListener(late);

        e.Invoke(true);
        Assert.Equal(new[] { "wired1", "wired2", "code1 True", "code3" }, calls);
        // The throwing listener is logged as one error and the loop goes on, so "code3", added
        // after it, still runs.
        Assert.Equal(1, Log.ErrorCount);

        calls.Clear();
        e.RemoveListener(late);
        e.Invoke(false);
        Assert.Equal(new[] { "wired1", "wired2", "code1 False" }, calls);
    }
}
