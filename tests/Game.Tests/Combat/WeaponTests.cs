/*
 * Tests a single gun without a player: the spread of a volley, what bullets hit and hurt, and the
 * timing of cooldown and reload. Build loads a scene with a pool and one gun, lets the test add
 * targets, and logs the gun's events in order in a shared list. A shot sets each bullet's stopping
 * point at once, but damage is decided only when the bullet arrives, so tests run frames between
 * shooting and checking health.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Combat;

public class WeaponTests : GameTest
{
    Weapon _gun = null!;
    readonly List<string> _events = new();

    void Build(WeaponConfig config, Action? scene = null)
    {
        LoadSingle("Main", _ =>
        {
            Pool();
            _gun = Gun(config);
            // Attached while the scene is being built, because a new gun reports its first full
            // magazine during loading. The other listeners can wait until the scene is there.
            _gun.OnReloadComplete.AddListener(() => _events.Add("complete"));
            _gun.Transform.Position = new Vector3(0, 1, 0);
            scene?.Invoke();
        });
        _gun.OnShoot.AddListener(() => _events.Add("shoot"));
        _gun.OnReload.AddListener(() => _events.Add("reload"));
        _gun.OnFastReload.AddListener(() => _events.Add("fast"));
    }

    static List<Bullet> FlyingBullets() =>
        SceneManager.GetActiveScene().FindComponents<Bullet>().Where(b => b.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Neighbouring bullets are spread / (bullets - 1) apart, starting at minus half the spread: 60
    /// degrees over five bullets gives steps of 15 from -30 to 30. A count of 0 or 1 fires one
    /// bullet straight ahead, which also avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 45f, new[] { 0f })]
    [InlineData(1, 90f, new[] { 0f })]
    [InlineData(3, 45f, new[] { -22.5f, 0f, 22.5f })]
    [InlineData(5, 60f, new[] { -30f, -15f, 0f, 15f, 30f })]
    public void A_volley_fans_evenly_at_muzzle_height_whatever_the_targets_height(int bullets, float spread, float[] angles)
    {
        Build(Config(bullets: bullets, spread: spread, range: 10f));
        Assert.True(_gun.Shoot(new Vector3(0, 7, 5))); // above the muzzle: still shot level
        var targets = FlyingBullets().Select(b => b.TargetPosition).ToList();
        Assert.Equal(angles.Length, targets.Count);
        for (int i = 0; i < angles.Length; i++)
        {
            float rad = angles[i] * MathUtil.Deg2Rad;
            // a positive angle turns +z toward +x
            var expected = new Vector3(MathF.Sin(rad) * 10f, 1f, MathF.Cos(rad) * 10f);
            Assert.True(Vector3.Distance(expected, targets[i]) < 1e-3f, $"bullet {i}: {targets[i]} instead of {expected}");
        }
        // The last bullet's index gives the outermost angle. The maximum keeps a count of 0 at
        // index 0 instead of -1.
        Assert.Equal(bullets > 1 ? angles[^1] : 0f, _gun.CalculateBulletAngle(Math.Max(bullets - 1, 0)), 3);
    }

    [Fact]
    public void A_bullet_stops_at_the_first_obstacle_and_hurts_a_target_there()
    {
        HealthSystem enemy = null!;
        Build(Config(damage: 2), () => enemy = Target("enemy", new Vector3(0, 1, 6)));
        DamageInfo? hit = null;
        enemy.OnDamageApplied.AddListener(d => hit = d);
        _gun.Shoot(new Vector3(0, 1, 6));
        // The stopping point is the near face of the enemy's collider, half a metre before its
        // centre at 6.
        Assert.Equal(5.5f, FlyingBullets().Single().TargetPosition.Z, 3);
        Frames(20);
        Assert.Equal(3, enemy.CurrentHealth);
        Assert.NotNull(hit);
        Assert.Equal(Vector3.UnitZ, hit!.Value.Direction);
        Assert.Equal(40f, hit.Value.ForceAmount);
        // The bullet counts as arrived slightly short of its target, so the hit position is
        // checked as a range.
        Assert.True(hit.Value.Position.Z > 5.4f && hit.Value.Position.Z <= 5.5f);
        Assert.Empty(FlyingBullets());
        Assert.Equal(1, ObjectsPool.FreeBullets);
    }

    [Theory]
    [InlineData("Player", false)] // a health system outside the mask: the bullet stops unhurting
    [InlineData("Enemy", true)]
    public void Only_tags_in_the_mask_are_hurt(string tag, bool hurt)
    {
        HealthSystem target = null!;
        Build(Config(), () => target = Target("target", new Vector3(0, 1, 4), tag: tag));
        _gun.Shoot(new Vector3(0, 1, 4));
        Frames(20);
        Assert.Equal(hurt ? 4 : 5, target.CurrentHealth);
        Assert.Empty(FlyingBullets());
    }

    [Fact]
    public void The_first_touched_health_decides_even_when_a_valid_target_is_touched_too()
    {
        HealthSystem shield = null!, enemy = null!;
        Build(Config(), () =>
        {
            // a thin ally right in front of the enemy: the arrival sphere touches both
            shield = Target("ally", new Vector3(0, 1, 3.95f), tag: "Player", size: new Vector3(1, 2, 0.1f));
            // The ally's back face (3.95 + 0.05) and the enemy's front face (4.5 - 0.5) meet at z
            // = 4, so the sphere reaches both.
            enemy = Target("enemy", new Vector3(0, 1, 4.5f));
        });
        _gun.Shoot(new Vector3(0, 1, 4.5f));
        Frames(20);
        Assert.Equal(5, shield.CurrentHealth);
        // The ally is touched first and its tag is outside the mask, so the hit is used up without
        // looking further for a valid target.
        Assert.Equal(5, enemy.CurrentHealth);
        Assert.Empty(FlyingBullets());
    }

    /// <summary>
    /// A mask of -1 accepts any tag without looking at the list, and 0 accepts none even if the tag
    /// is listed. With 4 the listed names decide.
    /// </summary>
    [Theory]
    [InlineData(-1, new string[0], "Anything", true)]
    [InlineData(0, new[] { "Enemy" }, "Enemy", false)]
    [InlineData(4, new[] { "Enemy", "Boss" }, "Boss", true)]
    [InlineData(4, new[] { "Enemy", "Boss" }, "enemy", false)] // exact, case-sensitive
    public void Tag_masks_take_every_tag_none_or_exactly_the_listed_ones(int mask, string[] tags, string tag, bool expected) =>
        Assert.Equal(expected, new TagMask(mask, tags).Contains(tag));

    [Fact]
    public void Glass_is_hit_once_and_the_bullet_flies_on_to_what_lies_behind()
    {
        HealthSystem glass = null!, enemy = null!;
        Build(Config(range: 10f), () =>
        {
            // The pane loses one health out of three and so is not broken, yet the bullet still
            // passes on to the enemy.
            glass = Target("glass", new Vector3(0, 1, 3), health: 3, tag: "Glass", size: new Vector3(2, 2, 0.1f));
            enemy = Target("enemy", new Vector3(0, 1, 7));
        });
        _gun.Shoot(new Vector3(0, 1, 7));
        Frames(30);
        Assert.Equal(2, glass.CurrentHealth);
        Assert.Equal(4, enemy.CurrentHealth);
        Assert.Empty(FlyingBullets());
    }

    [Fact]
    public void A_target_that_moved_away_is_missed_and_the_bullet_ends_at_its_range()
    {
        HealthSystem enemy = null!;
        Build(Config(speed: 10f, range: 8f), () => enemy = Target("enemy", new Vector3(0, 1, 4)));
        _gun.Shoot(new Vector3(0, 1, 4));
        // Moved after the shot, when the stopping point at 3.5 m is already fixed. The bullet
        // finds nothing there and gets a new target 4.5 m further on, which makes up the full
        // range of 8.
        enemy.Transform.Position = new Vector3(5, 1, 4);
        Frames(30); // arrives at 3.5 m after 0.35 s
        Assert.Equal(5, enemy.CurrentHealth);
        var onward = FlyingBullets().Single();
        Assert.Equal(8f, onward.TargetPosition.Z, 2); // the rest of the range, from where it stopped
        Frames(60);
        Assert.Empty(FlyingBullets());
    }

    [Fact]
    public void The_shot_that_empties_the_magazine_starts_the_reload_before_it_reports_itself()
    {
        // A fire rate of 100 gives a cooldown of 0.01 s, less than one frame, so only the magazine
        // and the reload can hold the gun back.
        Build(Config(magazine: 2, fireRate: 100, reload: 0.5f));
        _events.Clear();
        Assert.True(_gun.Shoot(Vector3.UnitZ));
        Frames(2);
        Assert.True(_gun.Shoot(Vector3.UnitZ));
        Assert.Equal(new[] { "shoot", "reload", "shoot" }, _events);
        Frames(2);
        Assert.False(_gun.Shoot(Vector3.UnitZ)); // empty while reloading
        _gun.Reload();                            // ignored: one reload at a time
        // Neither the refused shot nor the second reload request may raise an event.
        Assert.Equal(3, _events.Count);
        Frames(30);
        Assert.Equal("complete", _events[^1]);
        Assert.Equal(2, _gun.CurrentAmmo);
        Assert.True(_gun.Shoot(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)] // slow motion does not lengthen the cooldown
    public void The_cooldown_lasts_one_over_the_fire_rate_in_real_time(float timeScale)
    {
        // The cooldown is 1 / 4 = 0.25 s, which lies between the 14 and 16 frames tried below. In
        // scaled time the slow row would need 2.5 s.
        Build(Config(fireRate: 4));
        Time.TimeScale = timeScale;
        Assert.True(_gun.Shoot(Vector3.UnitZ));
        Frames(14); // 0.233 s
        Assert.False(_gun.Shoot(Vector3.UnitZ));
        Frames(2);  // 0.267 s
        Assert.True(_gun.Shoot(Vector3.UnitZ));
        Assert.Equal(8, _gun.CurrentAmmo);
    }

    [Fact]
    public void A_fast_reload_with_shots_left_lets_the_cooldown_free_the_gun_and_still_refills()
    {
        Build(Config(magazine: 3, fireRate: 10, fastReload: 0.5f));
        _gun.Shoot(Vector3.UnitZ);
        // The fast reload takes 30 frames and the cooldown only 6, so the gun can fire twice more
        // while the refill is still under way.
        _gun.FastReload();
        Assert.Equal("fast", _events[^1]);
        Frames(8);
        Assert.True(_gun.Shoot(Vector3.UnitZ));
        Frames(8);
        Assert.True(_gun.Shoot(Vector3.UnitZ)); // empties the magazine: no second reload
        Assert.DoesNotContain("reload", _events);
        // Together with the two waits of 8 this makes 32 frames, just past the end of the fast
        // reload, which fills the magazine to 3 even though it was emptied meanwhile.
        Frames(16);
        Assert.Equal(3, _gun.CurrentAmmo);
    }

    [Fact]
    public void A_new_gun_is_full_and_has_reported_its_reload_complete_once()
    {
        Build(Config(magazine: 7));
        Assert.Equal(new[] { "complete" }, _events);
        Assert.Equal(7, _gun.CurrentAmmo);
        Assert.True(_gun.CanShoot);
    }
}
