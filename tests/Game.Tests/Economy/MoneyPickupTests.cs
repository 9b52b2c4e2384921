/*
 * Follows money through MoneyObjectMover: trigger contact, a wait, the flight and the payment into
 * the wallet. Build puts a mover with a trigger volume at the origin and records each payment in
 * _paid through OnMoneyAdded. A test then adds coins with Coin and ticks frames, reading
 * FlyingCount, the coin's position or its destruction. Expected frame counts assume 60 ticks to a
 * real second.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

public class MoneyPickupTests : GameTest
{
    Money _wallet = null!;
    MoneyObjectMover _mover = null!;
    readonly List<int> _paid = new();

    void Build(float speed = 4f, float delay = 0.2f, float height = 1f)
    {
        LoadSingle("Main", _ =>
        {
            _wallet = new SceneObject("wallet").AddComponent<Money>();
            var player = new SceneObject("player");
            var volume = player.AddComponent<SphereCollider>();
            volume.Radius = 1.5f;
            volume.IsTrigger = true;
            _mover = player.AddComponent<MoneyObjectMover>();
            _mover._playerMoney = _wallet;
            _mover._movingSpeed = speed;
            _mover._delayBeforePick = delay;
            _mover._height = height;
            // The path curve stays at 0, so flights have no arc by default; the profile test swaps
            // in a curve that peaks halfway.
            _mover._movingPath = AnimationCurve.Constant(0f);
            _mover._scaleChange = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        });
        _wallet.OnMoneyAdded.AddListener(_paid.Add);
    }

    /// <summary>
    /// The radius of 0.2 adds to the volume's 1.5, so a coin is touched when its centre is within
    /// 1.7 units of the mover. The default tag is the one the mover accepts; another tag makes an
    /// object it must ignore.
    /// </summary>
    static MoneyObject Coin(Vector3 at, int worth, string tag = MoneyObjectMover.C_MONEY_TAG)
    {
        var o = new SceneObject("coin") { Tag = tag };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.2f;
        c.IsTrigger = true;
        var m = o.AddComponent<MoneyObject>();
        m._countToAdd = worth;
        m._collider = c;
        return m;
    }

    /// <summary>
    /// Counts ticks from 1 and returns the one on which the coin was destroyed, so callers can
    /// compare the result with a computed flight time.
    /// </summary>
    int FramesUntilGone(MoneyObject coin, int max = 1000)
    {
        for (int i = 1; i <= max; i++)
        {
            GameLoop.Tick(C_FRAME);
            if (coin.SceneObject.IsDestroyed) return i;
        }
        Assert.Fail("the money never arrived");
        // Not reached, since Assert.Fail throws, but the method still needs a return here.
        return -1;
    }

    [Fact]
    public void Money_touching_the_volume_flies_in_and_is_paid_and_saved_one_object_at_a_time()
    {
        Build();
        var a = Coin(new Vector3(1f, 0f, 0f), 5);
        var b = Coin(new Vector3(-1f, 0f, 0.5f), 7);
        var plain = Coin(new Vector3(0f, 0f, 1f), 100, tag: SceneObject.C_UNTAGGED);
        FramesUntilGone(a);
        // The second coin starts about 1.12 units away against 1 for the first. At 4 units a
        // second a frame covers 0.067, so the extra 0.12 takes two frames.
        Frames(2);
        Assert.True(b.SceneObject.IsDestroyed);
        // Sorted before comparing, so the test does not fix which coin is paid first.
        Assert.Equal(new[] { 5, 7 }, _paid.Order());
        Assert.False(plain.SceneObject.IsDestroyed);
        Assert.Equal(12, _wallet.Value);
        Restart();
        Assert.Equal(12, GameSaver.Save.PlayerMoneyCount);
    }

    [Fact]
    public void The_wait_before_take_off_is_real_time_while_the_flight_is_slowed()
    {
        Build(speed: 3f, delay: 0.5f);
        Time.TimeScale = 0.25f;
        var coin = Coin(new Vector3(1.2f, 0f, 0f), 1);
        Frames(30); // 0.5 real seconds
        Assert.Equal(new Vector3(1.2f, 0f, 0f), coin.Transform.Position);
        // By now 33 frames have passed, 0.55 real seconds but only 0.14 scaled ones, so a wait of
        // 0.5 in scaled time would still be holding the coin.
        Frames(3);
        Assert.Equal(1, _mover.FlyingCount);
        Assert.True(coin.Transform.Position.X < 1.2f);
        // about a unit (to within 0.25 of the mover) at 3 units per scaled second: 0.32 s, i.e.
        // 1.3 real seconds at a quarter speed
        int frames = FramesUntilGone(coin);
        // The flight of 1.27 real seconds is about 76 frames; the range allows six either way.
        Assert.InRange(frames, 70, 82);
    }

    [Fact]
    public void Money_that_cannot_catch_up_is_paid_after_a_second_and_a_half_of_scaled_time()
    {
        // At speed 0 the coin never gets nearer, so only the time limit can end the flight: 1.5
        // scaled seconds at half speed are 180 frames.
        Build(speed: 0f, delay: 0f);
        Time.TimeScale = 0.5f;
        var coin = Coin(new Vector3(1f, 0f, 0f), 3);
        Frames(3);
        Assert.Equal(1, _mover.FlyingCount);
        int frames = FramesUntilGone(coin);
        Assert.InRange(frames, 179, 183); // 3 real seconds
        Assert.Equal(new[] { 3 }, _paid);
    }

    [Fact]
    public void The_flight_follows_the_height_and_size_profiles_and_ends_on_the_mover()
    {
        Build(speed: 2f, delay: 0f, height: 0.6f);
        _mover._movingPath = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // Mover and coin share the height 0.5, so any rise in the samples comes from the path
        // curve and not from the straight line between them.
        _mover.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var coin = Coin(new Vector3(1.4f, 0.5f, 0f), 1);
        Frames(4);
        var samples = new List<(float y, float scale)>();
        // Samples are taken before each tick, so the last one shows the coin just before it is
        // destroyed. If the cap of 200 is reached, the destruction check below fails.
        while (!coin.SceneObject.IsDestroyed && samples.Count < 200)
        {
            samples.Add((coin.Transform.Position.Y, coin.Transform.LocalScale.X));
            GameLoop.Tick(C_FRAME);
        }
        Assert.All(samples, s => Assert.InRange(s.y, 0.5f, 2.5f));
        Assert.True(samples.Max(s => s.y) > 0.7f, "the money arcs up on its way");
        Assert.True(samples[^1].scale < samples[0].scale, "the money shrinks on its way");
        Assert.True(coin.SceneObject.IsDestroyed);
        Assert.Equal(new[] { 1 }, _paid);
    }

    [Fact]
    public void A_second_touch_while_waiting_or_flying_does_not_pay_twice()
    {
        Build(speed: 1f, delay: 0.1f);
        var coin = Coin(new Vector3(10f, 0f, 0f), 4); // outside the volume: touches come by hand
        _mover.OnTriggerEnter(coin.Collider!);
        _mover.OnTriggerEnter(coin.Collider!);
        // The 0.1 second delay is 6 frames, so both touches above fall in the wait, and the one
        // after these 10 frames falls in the flight.
        Frames(10);
        Assert.Equal(1, _mover.FlyingCount);
        _mover.OnTriggerEnter(coin.Collider!);
        Frames(10);
        Assert.Equal(1, _mover.FlyingCount);
        FramesUntilGone(coin);
        // Gives a second payment time to show up, had one been queued.
        Frames(30);
        Assert.Equal(new[] { 4 }, _paid);
    }

    [Fact]
    public void Worthless_money_is_destroyed_unpaid_and_money_destroyed_in_flight_is_forgotten()
    {
        Build(speed: 0.1f, delay: 0f);
        var worthless = Coin(new Vector3(1f, 0f, 0f), 0);
        var taken = Coin(new Vector3(-1f, 0f, 0f), 9);
        Frames(3);
        Assert.Equal(2, _mover.FlyingCount);
        SceneObject.Destroy(taken.SceneObject);
        // 100 frames are 1.67 seconds, past the time limit of 1.5. At speed 0.1 the coins cover
        // only about 0.15 of their 1 unit, so the worthless one goes by timeout.
        Frames(100);
        Assert.True(worthless.SceneObject.IsDestroyed);
        Assert.Equal(0, _mover.FlyingCount);
        Assert.Empty(_paid);
        Assert.Equal(0, Log.ErrorCount);
    }
}
