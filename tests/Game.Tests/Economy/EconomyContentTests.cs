/*
 * Instantiates the shipped economy and interface templates beside a code-built player and checks
 * that they work together. Build creates the scene in the load callback, initializes the level
 * after two frames and leaves the parts in the fields, so each EconomyContentTests fact calls it
 * first. The stage is left unstarted, because one fact checks that coins stay put until then. The
 * magnet test needs only its own template, which it probes with a downward ray.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

/// <summary>The shipped money, magnet, chest and interface templates, loaded from the repository content.</summary>
public class EconomyContentTests : GameTest
{

    PlayerUnit _player = null!;
    LevelStage _stage = null!;
    MoneyObject _coin = null!;
    ChestLogic _chest = null!;
    PlayerMoneyCounter _counter = null!;

    void Build()
    {
        UseRepositoryContent();
        DoorKickLevel level = null!;
        LevelConfig config = null!;
        LoadSingle("Main", _ =>
        {
            _player = PlayerKit.Player();
            Content.Template("templates/economy/MoneyMagnet.json").Instantiate(_player.Transform);
            config = new SceneObject("config").AddComponent<LevelConfig>();
            config._playerUnit = _player;
            level = new SceneObject("level").AddComponent<DoorKickLevel>();
            _stage = new SceneObject("stage", level.Transform).AddComponent<LevelStage>();
            _coin = Content.Template("templates/economy/Money.json").Instantiate(new Vector3(1.2f, 0f, 0f), Quaternion.Identity, _stage.Transform).GetComponent<MoneyObject>()!;
            _chest = Content.Template("templates/economy/Chest.json").Instantiate(new Vector3(0f, 0f, -4f), Quaternion.Identity, _stage.Transform).GetComponent<ChestLogic>()!;
            var canvas = Ui.CreateCanvas("ui");
            _counter = Content.Template("templates/ui/MoneyCounter.json").Instantiate(canvas.Transform).GetComponent<PlayerMoneyCounter>()!;
            // PlayerKit adds no Money, so the wallet found here comes with the magnet template
            // placed under the player above; without that step the counter would have no wallet.
            _counter._playerMoney = _player.GetComponentInChildren<Money>();
        });
        Frames(2);
        level.Initialize(config);
        Frames(2);
    }

    [Fact]
    public void Money_in_a_started_stage_flies_to_the_magnet_is_paid_with_a_coin_sound_and_counted_up()
    {
        Build();
        Frames(60);
        Assert.False(_coin.SceneObject.IsDestroyed); // not collectable before the stage starts
        _stage.StartStage();
        // Stops as soon as the coin is gone, so 300 ticks is only an upper limit; if it runs out,
        // the next assertion fails.
        for (int i = 0; i < 300 && !_coin.SceneObject.IsDestroyed; i++) GameLoop.Tick(C_FRAME);
        Assert.True(_coin.SceneObject.IsDestroyed);
        var wallet = _player.GetComponentInChildren<Money>()!;
        Assert.Equal(10, wallet.Value);
        Assert.Contains(Audio.Silent!.Played, p => p.Clip == "coin");
        // The wallet is paid at once but the readout counts up over later frames, so the text
        // needs this time to catch up.
        Frames(120);
        Assert.Equal("10", _counter._moneyText!.Text);
    }

    [Fact]
    public void The_kicked_chest_opens_pays_its_active_reward_and_then_lets_the_stage_go_on()
    {
        Build();
        _chest.KickableObject!.KickObject();
        // PlayerKit's player starts at 3, so 4 and 4 mean that one health reward raised the
        // maximum by 1 and refilled it.
        Assert.Equal((4, 4), (_player.Health!.MaxHealth, _player.Health.CurrentHealth));
        Assert.False(_player.Health.GodMode); // the other rewards are switched off
        Assert.True(_chest.Transform.FindDeep("Open")!.SceneObject.ActiveSelf);
        // The health is already paid at this point, but the chest reports its reward as applied
        // only after a wait, which must end within the 73 frames below.
        Assert.False(_chest.IsRewardApplied);
        Frames(73);
        Assert.True(_chest.IsRewardApplied);
    }

    [Fact]
    public void The_weapon_bar_template_builds_framed_buttons_for_the_owned_guns()
    {
        Build();
        var canvas = Ui.CreateCanvas("bar ui");
        canvas.SceneObject.SetActive(false); // as a scene would, the arsenal is wired before the bar wakes
        var bar = Content.Template("templates/ui/WeaponBar.json").Instantiate(canvas.Transform).GetComponent<PlayerWeaponSelectUI>()!;
        bar._playerWeaponController = _player.WeaponController;
        canvas.SceneObject.SetActive(true);
        Frames(2);
        // The save starts with a single owned gun, hence one button, framed because that gun is in
        // hand.
        var button = Assert.Single(bar.Buttons);
        Assert.True(button._buttonFrame!.Enabled);
        Assert.Equal("10", button._bulletsText!.Text);
        _player.WeaponController!.UnlockWeapon(1);
        // The new button appears in the same call, with no frame in between. Its frame stays off
        // because unlocking a gun does not put it in hand.
        Assert.Equal(2, bar.Buttons.Count);
        Assert.False(bar.Buttons[1]._buttonFrame!.Enabled);
    }
}

public class MoneyMagnetContentTests : GameTest
{
    [Fact]
    public void The_shipped_money_magnet_does_not_catch_tap_rays_but_still_collects_by_trigger()
    {
        UseRepositoryContent();
        Collider? magnet = null;
        LoadSingle("Main", _ =>
        {
            var o = Content.Template("templates/economy/MoneyMagnet.json").Instantiate(Vector3.Zero, Quaternion.Identity);
            magnet = o.GetComponent<Collider>();
        });
        Frames(2);
        Assert.NotNull(magnet);
        Assert.True(magnet!.IsTrigger);
        // A tap ray straight down through the magnet, with the layers taps use.
        bool hit = Physics.Raycast(new Vector3(0, 10, 0.5f), -Vector3.UnitY, out var h);
        // A miss passes, and so does a hit on some other collider; only a hit on the magnet itself
        // fails.
        Assert.False(hit && h.Collider == magnet, "a tap near the player landed on the money magnet");
    }
}
