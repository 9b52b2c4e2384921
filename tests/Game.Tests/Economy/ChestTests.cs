/*
 * Checks how a chest pays its rewards: who is paid, in what order, when the payout is announced
 * and when it counts as over. Build makes a small scene with a level, a stage and a chest carrying
 * nested Recorder rewards. The recorders and the listener on OnRewardApplied write to the one
 * _heard list, so its order is the order in which things happened.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

public class ChestTests : GameTest
{
    PlayerUnit _player = null!;
    ChestLogic _chest = null!;
    LevelStage _stage = null!;
    readonly List<string> _heard = new();

    /// <summary>
    /// Stands in for a real reward by logging its own object's name and the player's. It must set
    /// _isApplied itself, because the chest's announcement depends on a reward having been applied.
    /// </summary>
    sealed class Recorder : Reward
    {
        public List<string> Log = null!;
        public override void Apply(PlayerUnit? playerUnit)
        {
            Log.Add($"{Name} to {playerUnit?.Name ?? "nobody"}");
            _isApplied = playerUnit != null; // as the real rewards: nobody to pay, nothing paid
        }
    }

    /// <summary>
    /// With inStage false the chest has neither a parent nor a CurrentStage, so it has no way to a
    /// player. With payAtSetUp the payout comes straight after Initialize, with no frame in
    /// between.
    /// </summary>
    void Build(bool inStage = true, bool payAtSetUp = false)
    {
        DoorKickLevel level = null!;
        LevelConfig config = null!;
        LoadSingle("Main", _ =>
        {
            _player = PlayerKit.Player();
            config = new SceneObject("config").AddComponent<LevelConfig>();
            config._playerUnit = _player;
            level = new SceneObject("level").AddComponent<DoorKickLevel>();
            _stage = new SceneObject("stage", level.Transform).AddComponent<LevelStage>();
            var chest = new SceneObject("chest", inStage ? _stage.Transform : null);
            _chest = chest.AddComponent<ChestLogic>();
            if (inStage) _chest.CurrentStage = _stage;
            Reward(chest);
            var inner = new SceneObject("inner", chest.Transform);
            Reward(inner);
            Reward(new SceneObject("deep", inner.Transform));
            var hidden = new SceneObject("hidden", chest.Transform);
            hidden.SetActive(false);
            Reward(hidden);
        });
        _chest.OnRewardApplied.AddListener(() => _heard.Add("announced"));
        Frames(2);
        level.Initialize(config);
        // kicked the moment the level is set up: the player is the one the level has now
        if (payAtSetUp) _chest.ApplyReward();
        Frames(2);
    }

    void Reward(SceneObject o) => o.AddComponent<Recorder>().Log = _heard;

    [Fact]
    public void Opening_pays_the_active_rewards_in_order_then_announces_then_pauses()
    {
        Build();
        // Build adds four recorders, but the one on the inactive object is left out.
        Assert.Equal(3, _chest.Rewards.Count);
        _chest.ApplyReward();
        Assert.Equal(new[] { "chest to player", "inner to player", "deep to player", "announced" }, _heard);
        // The payout is complete here, yet the flag stays false until the pause after it has
        // passed.
        Assert.False(_chest.IsRewardApplied);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void The_pause_is_real_time_even_in_slow_motion(float timeScale)
    {
        Build();
        Time.TimeScale = timeScale;
        _chest._delay = 0.5f;
        _chest.ApplyReward();
        // The half second is up on the 30th frame at both scales. Counted in game time, the 0.1
        // case would need ten times as many.
        Frames(29);
        Assert.False(_chest.IsRewardApplied);
        Frames(1);
        Assert.True(_chest.IsRewardApplied);
    }

    [Fact]
    public void A_second_opening_during_or_after_the_payout_changes_nothing()
    {
        Build();
        _chest.ApplyReward();
        // Ten frames in, the chest is still in its pause; after 80 more it is done. The two extra
        // calls cover both states.
        Frames(10);
        _chest.ApplyReward();
        Frames(80);
        Assert.True(_chest.IsRewardApplied);
        _chest.ApplyReward();
        Frames(80);
        // Three payments and one announcement, all from the first call.
        Assert.Equal(4, _heard.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_is_the_levels_at_payout_and_a_payout_of_nothing_is_not_announced_but_still_ends(bool inStage)
    {
        Build(inStage, payAtSetUp: true);
        string to = inStage ? _player.Name : "nobody";
        var paid = new[] { $"chest to {to}", $"inner to {to}", $"deep to {to}" };
        Assert.Equal(inStage ? paid.Append("announced") : paid, _heard);
        Frames(80);
        // Two flags tell the outcomes apart: IsRewardApplied needs somebody to have been paid,
        // while IsPayoutFinished only says that the chest is done. Without a stage the first stays
        // false and the second still becomes true.
        Assert.Equal(inStage, _chest.IsRewardApplied);
        Assert.True(_chest.IsPayoutFinished);
        Assert.Equal(!inStage, Logged("paid nothing"));
    }

    [Fact]
    public void A_chest_switched_off_in_its_pause_does_not_leave_the_stage_waiting()
    {
        Build();
        _chest.ApplyReward();
        Frames(5);
        // Switching the object off cuts the pause short, and the payout must then count as
        // finished at once, with no further frame.
        _chest.SceneObject.SetActive(false);
        Assert.True(_chest.IsPayoutFinished);
    }

    [Fact]
    public void The_one_shot_chest_reward_passes_the_player_on_once()
    {
        Build();
        var once = _chest.SceneObject.AddComponent<ChestReward>();
        var got = new List<PlayerUnit>();
        once.OnApplied.AddListener(got.Add);
        once.ApplyReward(_player);
        once.ApplyReward(_player);
        Assert.Equal(new[] { _player }, got);
        Assert.True(once.IsApplied);
    }
}
