/*
 * Tests the wallet (Money) and the on-screen counter (PlayerMoneyCounter) that follows it. Build
 * stores a count in the save, loads a scene with both components and logs the wallet's events in
 * _heard. The wallet tests compare that log and the save; the counter tests step the game loop
 * frame by frame and look at the text. The count-up is expected to run in real time and to end
 * exactly on the wallet's value.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

public class MoneyTests : GameTest
{
    Money _money = null!;
    PlayerMoneyCounter _counter = null!;
    UiText _text = null!;
    readonly List<string> _heard = new();

    void Build(int saved, float counterSpeed = 10f)
    {
        // Set before the scene loads, because wallet and readout take their starting value from
        // the save as they come up.
        GameSaver.Save.PlayerMoneyCount = saved;
        LoadSingle("Main", _ =>
        {
            // the readout is created first on purpose: it must still see the saved count
            var ui = new SceneObject("counter");
            _text = ui.AddComponent<UiText>();
            _counter = ui.AddComponent<PlayerMoneyCounter>();
            _counter._moneyText = _text;
            _counter._counterSpeed = counterSpeed;
            _money = new SceneObject("wallet").AddComponent<Money>();
            _counter._playerMoney = _money;
        });
        // The saved count is read inside the listener, so the logged text proves that the save had
        // already changed when the event was raised.
        _money.OnMoneyAdded.AddListener(n => _heard.Add($"added {n} (saved {GameSaver.Save.PlayerMoneyCount})"));
        _money.OnMoneyGetted.AddListener(n => _heard.Add($"taken {n} (saved {GameSaver.Save.PlayerMoneyCount})"));
        _money.OnMoneyCountChanged.AddListener(() => _heard.Add($"changed {_money.Value}"));
    }

    [Theory]
    [InlineData(10, "add", 5, true, 15, "added 5 (saved 15)|changed 15")]
    [InlineData(10, "add", 0, false, 10, "")]
    [InlineData(10, "add", -3, false, 10, "")]
    [InlineData(int.MaxValue - 2, "add", 5, true, int.MaxValue, "added 5 (saved 2147483647)|changed 2147483647")] // full, never negative
    [InlineData(10, "get", 4, true, 6, "taken 4 (saved 6)|changed 6")]
    [InlineData(10, "get", 10, true, 0, "taken 10 (saved 0)|changed 0")]
    [InlineData(10, "get", 11, false, 10, "")]
    [InlineData(10, "get", 0, false, 10, "")]
    [InlineData(10, "get", -1, false, 10, "")]
    public void Changes_are_saved_before_they_are_announced_and_refusals_change_nothing(
        int start, string op, int amount, bool accepted, int after, string events)
    {
        Build(start);
        bool result = op == "add" ? _money.Add(amount) : _money.Get(amount);
        Assert.Equal(accepted, result);
        Assert.Equal(after, _money.Value);
        Assert.Equal(events, string.Join("|", _heard));
        // After the restart the save comes from disc. Build put the start value in memory only, so
        // a refused change leaves 0 there, while an accepted one has written the new count.
        Restart();
        Assert.Equal(accepted ? after : 0, GameSaver.Save.PlayerMoneyCount); // refusals never wrote the file
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, -5, true)]
    [InlineData(7, 7, true)]
    [InlineData(7, 8, false)]
    public void CanGetCount_compares_without_checking_the_sign(int value, int asked, bool expected)
    {
        Build(value);
        Assert.Equal(expected, _money.CanGetCount(asked));
    }

    [Fact]
    public void Wallet_and_readout_start_from_the_saved_count_without_events_or_counting()
    {
        Build(1500);
        Assert.Equal(1500, _money.Value);
        Assert.Equal("1.5K", _text.Text);
        Frames(3);
        Assert.Empty(_heard);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(12345, "12.35K")]
    [InlineData(2000000, "2000K")]
    public void Counter_text_switches_to_thousands_at_1000_and_is_made_once(int count, string expected)
    {
        // 12345 is 12.345 thousands, shown with two decimals as 12.35K. Thousands are the largest
        // unit, so two million reads 2000K.
        Assert.Equal(expected, PlayerMoneyCounter.FormatCounter(count));
        // Shown again (every count-up passes its numbers), the text is not made again.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        // The call above has already made the text, so this one must hand it out without
        // allocating. Nothing else may stand between the two readings of the thread's byte
        // counter.
        string again = PlayerMoneyCounter.FormatCounter(count);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - b0);
        Assert.Equal(expected, again);
    }

    /// <summary>
    /// Collects the text at the start and then each different text seen at the end of a frame; two
    /// changes within one frame would show as one. The frame limit ends a count that never arrives,
    /// and the caller's assertion then fails on the list.
    /// </summary>
    List<string> ShownWhile(Func<bool> running, int maxFrames = 2000)
    {
        var shown = new List<string> { _text.Text };
        for (int i = 0; i < maxFrames && running(); i++)
        {
            GameLoop.Tick(C_FRAME);
            if (_text.Text != shown[^1]) shown.Add(_text.Text);
        }
        return shown;
    }

    [Fact]
    public void Counting_up_to_100_shows_the_special_first_step_then_the_target()
    {
        Build(0);
        _money.Add(100);
        // Value and text must both reach 100 before the loop stops, so neither can lag behind
        // unnoticed.
        Assert.Equal(new[] { "0", "11", "100" }, ShownWhile(() => _counter.CurrentValue != 100 || _text.Text != "100"));
    }

    [Theory]
    [InlineData(0, 10, "0|10")]          // the first computed step (100) would overshoot
    [InlineData(25, 25, "25|36|50")]     // the first step equals the target: 11, then the rest of the gap
    public void Steps_never_show_more_than_the_wallet_holds(int start, int added, string expected)
    {
        Build(start);
        _money.Add(added);
        int target = start + added;
        Assert.Equal(expected, string.Join("|", ShownWhile(() => _counter.CurrentValue != target || _text.Text != target.ToString())));
    }

    [Fact]
    public void Counting_up_to_500_steps_by_the_remaining_percentage_and_ends_on_the_target()
    {
        Build(0);
        _money.Add(500);
        var shown = ShownWhile(() => _text.Text != "500").Select(int.Parse).ToList();
        // From 100 on, each step is a fifth of the remaining gap, rounded down: 400 left gives 80,
        // 320 gives 64, 256 gives 51, 205 gives 41 and 164 gives 32.
        Assert.Equal(new[] { 0, 100, 180, 244, 295, 336, 368 }, shown.Take(7));
        Assert.Equal(500, shown[^1]);
        // Pairs each shown number with the next one, so a single step backwards fails.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second > p.First));
    }

    [Fact]
    public void Each_step_waits_real_time_so_slow_motion_does_not_slow_the_count()
    {
        Build(0, counterSpeed: 2f); // half a real second per step
        Time.TimeScale = 0.1f;
        _money.Add(100);
        // The first step shows almost at once, and the second is due half a second (30 frames)
        // later: not yet after 29 more frames, but there after 31. In game time at scale 0.1 it
        // would take ten times as long.
        Frames(2);
        Assert.Equal("11", _text.Text);
        Frames(29);
        Assert.Equal("11", _text.Text);
        Frames(2);
        Assert.Equal("100", _text.Text);
    }

    [Fact]
    public void Additions_during_a_count_up_retarget_the_running_count()
    {
        Build(0);
        _money.Add(100);
        Frames(2);
        // The first count is still under way towards 100 when the target moves to 200 and then to
        // 500.
        _money.Add(100);
        _money.Add(300);
        var shown = ShownWhile(() => _text.Text != "500");
        Assert.Equal("500", shown[^1]);
        // A leftover count towards an older target would change the text during these frames.
        Frames(30);
        Assert.Equal("500", _text.Text);
        Assert.Equal(500, _counter.CurrentValue);
    }

    [Fact]
    public void A_withdrawal_shows_at_once()
    {
        Build(800);
        _money.Get(300);
        // No frame runs between the withdrawal and this check, so the text has to change within
        // the Get call.
        Assert.Equal("500", _text.Text);
    }

    [Fact]
    public void While_the_readout_is_inactive_changes_wait_for_a_later_change_while_active()
    {
        Build(50);
        _counter.SceneObject.SetActive(false);
        // The wallet goes to 60 while the text stays at 50. Becoming active again does not refresh
        // it; only the next change event does, and by then the wallet holds 55.
        _money.Add(10);
        Frames(30);
        Assert.Equal("50", _text.Text);
        _counter.SceneObject.SetActive(true);
        Frames(30);
        Assert.Equal("50", _text.Text);
        _money.Get(5); // the display still says 50, so this counts up
        Assert.Equal("55", ShownWhile(() => _text.Text != "55")[^1]);
    }

    [Fact]
    public void A_readout_disabled_mid_count_counts_again_after_the_next_change()
    {
        Build(0);
        _money.Add(500);
        Frames(3);
        // Disabling interrupts the count before it reaches 500. The next Add must be able to start
        // a new one, which then covers the old gap as well as the extra 1.
        _counter.Enabled = false;
        _counter.Enabled = true;
        _money.Add(1);
        var shown = ShownWhile(() => _text.Text != "501");
        Assert.Equal("501", shown[^1]);
    }

    [Fact]
    public void A_destroyed_readout_stops_listening()
    {
        Build(0);
        SceneObject.Destroy(_counter.SceneObject);
        Frames(1);
        _money.Add(5);
        Frames(5);
        Assert.Equal("0", _text.Text);
    }
}
