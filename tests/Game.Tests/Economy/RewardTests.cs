/*
 * Checks what each kind of Reward does to a player and when it counts as applied. Build loads a
 * scene with PlayerKit's player and one reward, wires the reward in the load callback and runs a
 * frame. The tests then call Apply and read the health, the arsenal or the save. The weapon reward
 * finishes only some frames after Apply, while the explosion reward is applied at once and its
 * blast comes later.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

public class RewardTests : GameTest
{
    PlayerUnit _player = null!;
    HealthSystem Health => _player.Health!;
    PlayerWeaponController Arsenal => _player.WeaponController!;

    T Build<T>(Action<T>? setup = null, List<int>? unlocked = null) where T : Reward, new()
    {
        // Written before the load, so the arsenal finds these guns when it starts; null keeps the
        // save's own list.
        if (unlocked != null) GameSaver.Save.WeaponsData.UnlockedWeapons = unlocked;
        T reward = null!;
        LoadSingle("Main", _ =>
        {
            _player = PlayerKit.Player();
            reward = new SceneObject("reward").AddComponent<T>();
            setup?.Invoke(reward);
        });
        Frames(1);
        return reward;
    }

    public static TheoryData<string> SimpleKinds => new() { "god mode", "health", "object", "power up" };

    [Theory]
    [MemberData(nameof(SimpleKinds))]
    public void Each_reward_pays_once_and_a_missing_player_gets_nothing(string kind)
    {
        Reward reward = kind switch
        {
            "god mode" => Build<GodModeReward>(),
            "health" => Build<HealthReward>(),
            "object" => Build<ObjectReward>(),
            _ => Build<PowerUpReward>(),
        };
        // Each kind shows in just one of the watched effects: a health event, OnApplied or the
        // particle effect. One payment therefore gives 1, and a repeated one would give 2.
        int effects = 0;
        Health.OnGodModeChanged.AddListener(_ => effects++);
        Health.OnMaxHealthChanged.AddListener(() => effects++);
        if (reward is ObjectReward o) o.OnApplied.AddListener(() => effects++);
        // The power-up is seen only by its effect playing. Stopping it after each count lets a
        // second payment be noticed.
        void Apply(PlayerUnit? to)
        {
            reward.Apply(to);
            if (!_player.PowerUpEffect!.IsPlaying) return;
            effects++;
            _player.PowerUpEffect.Stop();
        }

        Apply(null);
        Assert.False(reward.IsApplied);
        Assert.Equal(0, effects);
        Apply(_player);
        Assert.True(reward.IsApplied);
        Apply(_player);
        Assert.Equal(1, effects);
    }

    [Fact]
    public void Health_reward_raises_the_maximum_and_refills()
    {
        var reward = Build<HealthReward>();
        // Damage of 2 leaves 1 of 3, so the refill can be told apart from a plain increase by 1,
        // which would end at 2.
        Health.ApplyDamage(new DamageInfo(2, Vector3.UnitZ, 0f, Vector3.Zero));
        Assert.Equal(1, Health.CurrentHealth);
        reward.Apply(_player);
        Assert.Equal((4, 4), (Health.MaxHealth, Health.CurrentHealth));
    }

    [Fact]
    public void A_new_gun_is_unlocked_and_put_in_hand_even_while_switching_is_blocked()
    {
        var reward = Build<WeaponReward>(r => r._weaponId = 2, unlocked: new List<int> { 0 });
        Arsenal.CanSwitchWeapons = false;
        reward.Apply(_player);
        reward.Apply(_player); // a second call while the first runs changes nothing
        Assert.Equal(new[] { 0, 2 }, GameSaver.Save.WeaponsData.UnlockedWeapons);
        // The unlock is saved within the first call, but the gun goes into the hand over the next
        // frames, and only then is the reward applied.
        Assert.False(reward.IsApplied);
        Frames(2);
        Assert.True(reward.IsApplied);
        Assert.Equal("g2", PlayerKit.InHand(_player));
        // The block is still in force afterwards, so the reward must not lift it for good.
        Assert.False(Arsenal.CanSwitchWeapons);
        Assert.Equal(2, Arsenal.AvailableWeapons.Count);
    }

    [Theory]
    [InlineData(1)]  // already owned
    [InlineData(7)]  // not in the weapons list
    public void A_gun_that_cannot_be_unlocked_pays_the_fallback_instead(int weaponId)
    {
        HealthReward fallback = null!;
        var reward = Build<WeaponReward>(r =>
        {
            var o = new SceneObject("coins", r.Transform);
            // The fallback starts switched off, so the check that it is active later proves that
            // the weapon reward switched it on before paying.
            o.SetActive(false);
            fallback = o.AddComponent<HealthReward>();
            r._weaponId = weaponId;
            r._moneyReward = fallback;
        }, unlocked: new List<int> { 0, 1 });
        Frames(1);
        Assert.Equal("g0", PlayerKit.InHand(_player));
        reward.Apply(_player);
        Frames(2);
        Assert.True(fallback.SceneObject.ActiveSelf);
        Assert.True(fallback.IsApplied);
        Assert.Equal(4, Health.MaxHealth);
        Assert.True(reward.IsApplied);
        Assert.Equal("g0", PlayerKit.InHand(_player));
        Assert.Equal(new[] { 0, 1 }, GameSaver.Save.WeaponsData.UnlockedWeapons);
    }

    [Fact]
    public void A_weapon_reward_without_a_player_can_be_tried_again()
    {
        var reward = Build<WeaponReward>(r => r._weaponId = 1, unlocked: new List<int> { 0 });
        // A missing player must not mark the reward as started, or the real call below would be
        // ignored as a repeat.
        reward.Apply(null);
        Frames(1);
        Assert.False(reward.IsApplied);
        reward.Apply(_player);
        Frames(2);
        Assert.True(reward.IsApplied);
        Assert.Equal("g1", PlayerKit.InHand(_player));
    }

    [Fact]
    public void A_booby_trap_waits_real_time_then_makes_the_player_damageable_and_blows_up_once()
    {
        ExplodingObject bomb = null!;
        var reward = Build<ExplosionReward>(r =>
        {
            r._delay = 0.5f;
            var o = new SceneObject("barrel");
            o.Transform.Position = new Vector3(1f, 0f, 0f);
            var blast = o.AddComponent<SphereCollider>();
            blast.Radius = 3f;
            blast.IsTrigger = true;
            bomb = o.AddComponent<ExplodingObject>();
            bomb._explosionCollider = blast;
            bomb._explosionDamage = 1;
            r._explodingObject = bomb;
        });
        // PlayerKit adds no collider, and the blast finds its victims by their colliders. The
        // player stands at the origin, 1 unit from a barrel whose blast reaches 3.
        _player.SceneObject.AddComponent<CapsuleCollider>();
        int blasts = 0;
        bomb.OnExploded.AddListener(() => blasts++);
        // The trap has to undo this before the blast, or the damage would be refused and health
        // would stay at 3.
        Health.SetCanBeDamagedState(false);
        Time.TimeScale = 0.2f;
        reward.Apply(_player);
        reward.Apply(_player);
        Assert.True(reward.IsApplied);
        // The delay of 0.5 real seconds is 30 frames, so nothing has happened after 29. In scaled
        // time, 39 frames would be only 0.13 seconds and the blast would still be pending.
        Frames(29);
        Assert.Equal(0, blasts);
        Assert.False(Health.CanBeDamaged);
        Frames(10);
        Assert.Equal(1, blasts);
        Assert.True(Health.CanBeDamaged);
        Assert.Equal(2, Health.CurrentHealth);
    }
}
