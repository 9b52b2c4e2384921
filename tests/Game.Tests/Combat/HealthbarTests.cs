/*
 * Checks that a health bar follows its HealthSystem in width, parent and visibility. Build puts
 * the bar under the enemy with a back and a fill 50 wide, connects HealthbarLogic to both and to a
 * ParentChanger, then runs three frames. The bar takes its size once SetMaxHealth has been called.
 * After that, the tests change health and read widths straight away, so updates must come from the
 * events and not from a later frame.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

public class HealthbarTests : GameTest
{
    HealthSystem _health = null!;
    HealthbarLogic _bar = null!;
    RectTransform _back = null!, _fill = null!;
    Transform _display = null!;

    /// <summary>
    /// With initialized false, SetMaxHealth is not called and the bar keeps its authored size.
    /// </summary>
    void Build(int maxHealth, bool initialized = true)
    {
        LoadSingle("Main", _ =>
        {
            _health = new SceneObject("enemy").AddComponent<HealthSystem>();
            _health._maxHealth = maxHealth;
            var canvas = Ui.CreateCanvas("hud");
            _display = Ui.CreateStretched("bars", canvas.Transform).Transform;
            var barObject = Ui.CreateRect("bar", _health.Transform, Vector2.Zero, new Vector2(50, 10)).SceneObject;
            _back = Ui.CreateRect("back", barObject.Transform, Vector2.Zero, new Vector2(50, 10));
            _fill = Ui.CreateRect("fill", barObject.Transform, Vector2.Zero, new Vector2(50, 10));
            var mover = barObject.AddComponent<ParentChanger>();
            mover._newParent = _display;
            // The move to the display is not made by the mover at its own start, so it has to be
            // triggered through the bar, which holds the mover.
            mover._changeAtStart = false;
            _bar = barObject.AddComponent<HealthbarLogic>();
            _bar._healthSystem = _health;
            _bar._parentChanger = mover;
            _bar._healthbarBack = _back;
            _bar._healthIndicator = _fill;
        });
        if (initialized) _health.SetMaxHealth(maxHealth);
        Frames(3);
    }

    static DamageInfo Hit(int damage) => new(damage, Vector3.UnitZ, 40f, Vector3.Zero);

    [Fact]
    public void Three_hit_points_make_a_bar_three_segments_wide_that_shrinks_per_hit()
    {
        Build(3);
        // Each hit point is 33 wide: 3 × 33 = 99, and 66 after one hit. The height stays as
        // authored.
        Assert.Equal(99f, _back.Width, 3);
        Assert.Equal(99f, _fill.Width, 3);
        Assert.Equal(10f, _back.Height, 3);
        Assert.Same(_display, _bar.Transform.Parent);
        _health.ApplyDamage(Hit(1));
        Assert.Equal(66f, _fill.Width, 3);
    }

    [Fact]
    public void One_hit_point_hides_the_bar_once_health_is_set()
    {
        Build(1, initialized: false);
        Assert.True(_bar.SceneObject.ActiveSelf); // sized as authored while waiting
        Assert.Equal(50f, _back.Width, 3);
        _health.SetMaxHealth(1);
        // A maximum of 1 needs no bar, and it must vanish inside the call above, as no frame runs.
        Assert.False(_bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_killing_hit_empties_the_bar_then_hides_it_for_good()
    {
        Build(3);
        _health.ApplyDamage(Hit(5)); // health is -2 while the bar updates
        // Negative health must give width 0, not -66.
        Assert.Equal(0f, _fill.Width, 3);
        Assert.False(_bar.SceneObject.ActiveSelf);
        // New health does not bring back a bar whose owner has died.
        _health.SetMaxHealth(4);
        Assert.False(_bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_higher_maximum_widens_the_bar_and_refills_it()
    {
        Build(3);
        _health.ApplyDamage(Hit(2));
        // The new maximum is 3 + 2 = 5, so both parts become 5 × 33 = 165, although only 1 health
        // was left before.
        _health.SetMaxHealth(_health.MaxHealth + 2);
        Assert.Equal(165f, _back.Width, 3);
        Assert.Equal(165f, _fill.Width, 3);
    }

    [Fact]
    public void Dividers_follow_the_bar_one_between_every_two_segments()
    {
        Build(3);
        // Added after the bar already has its size, so the dividers must be worked out from the
        // current width.
        var segments = _back.SceneObject.AddComponent<HealthbarSegments>();
        segments._bar = _back;
        Frames(1);
        Assert.Equal(2, segments.DividerCount);
        _health.SetMaxHealth(5);
        Frames(1);
        // One fewer than the segments: 3 give 2 dividers, and 5 give 4.
        Assert.Equal(4, segments.DividerCount);
    }
}
