/*
 * Checks the weapon bar against a live player arsenal: which buttons it builds, where the
 * selection frame sits, and how the rounds text, reload gauge and icons follow the guns. Build
 * writes the saved weapons, loads a scene with player and bar, and runs frames until both are set
 * up; the tests then act on the arsenal, a gun or a button and read the buttons back. Two
 * numberings are in play: UnlockWeapon and PrepareWeapon take a gun's number in the full list,
 * while ChangeWeapon, LastUsedWeapon and WeaponNumber are positions among the owned guns.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Economy;

namespace Roombreak.Game.Tests.Interface;

public class WeaponBarTests : GameTest
{
    PlayerUnit _player = null!;
    PlayerWeaponSelectUI _bar = null!;
    PlayerWeaponController Arsenal => _player.WeaponController!;

    /// <summary>
    /// Builds a minimal button in code, so that most tests need no content files. The fields are
    /// filled by hand, and the click is wired to OnPressed as the tests' direct calls expect.
    /// </summary>
    static readonly Template s_button = new("WeaponButton", parent =>
    {
        var o = new SceneObject("button", parent);
        o.AddComponent<RectTransform>();
        var b = o.AddComponent<WeaponButton>();
        b._buttonBack = new SceneObject("back", o.Transform).AddComponent<UiImage>();
        b._buttonIconShade = new SceneObject("shade", o.Transform).AddComponent<UiImage>();
        b._buttonIcon = new SceneObject("icon", o.Transform).AddComponent<UiImage>();
        b._buttonIcon.RectTransform.SizeDelta = new Vector2(90f, 60f);
        b._buttonFrame = new SceneObject("frame", o.Transform).AddComponent<UiImage>();
        b._buttonFrame.Enabled = false; // shown only once selected
        b._bulletsText = new SceneObject("rounds", o.Transform).AddComponent<UiText>();
        o.AddComponent<UiButton>().OnClick.AddListener(b.OnPressed);
        return o;
    });

    /// <summary>
    /// The save data must be set before the scene loads, because the arsenal takes its guns from it
    /// during set-up. Two frames are the default since the arsenal is ready after the first and the
    /// bar builds its buttons after that; a test that needs the gap between them passes 1.
    /// </summary>
    void Build(List<int> owned, int lastUsed, int frames = 2, Template? button = null)
    {
        GameSaver.Save.WeaponsData.UnlockedWeapons = owned;
        GameSaver.Save.WeaponsData.LastUsedWeapon = lastUsed;
        LoadSingle("Main", _ =>
        {
            _player = PlayerKit.Player();
            // An event system is created only when a button template is passed in, which the tests
            // that tap or press keys do. The others call OnPressed themselves.
            var canvas = Ui.CreateCanvas("ui", withEventSystem: button != null);
            var bar = Ui.CreateRect("bar", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(640f, 130f), new Vector2(0f, 90f));
            bar.SceneObject.AddComponent<UiRowLayout>().Spacing = 18f;
            _bar = bar.SceneObject.AddComponent<PlayerWeaponSelectUI>();
            _bar._buttonTemplate = button ?? s_button;
            _bar._playerWeaponController = _player.WeaponController;
        });
        Frames(frames);
    }

    /// <summary>
    /// Gives the frames as text, such as "[ ] [x]" when the second of two buttons is framed. Do not
    /// confuse it with Frames(int), which runs the game for that many frames.
    /// </summary>
    string Frames() => string.Join(" ", _bar.Buttons.Select(b => b._buttonFrame!.Enabled ? "[x]" : "[ ]"));

    [Fact]
    public void The_bar_shows_a_button_per_owned_gun_with_the_frame_on_the_last_used()
    {
        Build(new List<int> { 0, 1, 2 }, lastUsed: 2);
        Assert.Equal(new[] { "g0", "g1", "g2" }, _bar.Buttons.Select(b => b.Weapon!.Name));
        Assert.Equal(new[] { 0, 1, 2 }, _bar.Buttons.Select(b => b.WeaponNumber));
        Assert.Equal("[ ] [ ] [x]", Frames());
        Assert.Equal("10", _bar.Buttons[2]._bulletsText!.Text);
        Assert.All(_bar.Buttons, b => Assert.Same(_bar.Transform, b.Transform.Parent));
    }

    [Fact]
    public void Pressing_switches_guns_and_moves_the_frame_and_a_refused_switch_keeps_it_on_the_gun_in_hand()
    {
        Build(new List<int> { 0, 1, 2 }, lastUsed: 0);
        _bar.Buttons[1].OnPressed();
        Assert.Equal("g1", PlayerKit.InHand(_player));
        Assert.Equal("[ ] [x] [ ]", Frames());
        _bar.Buttons[1].OnPressed(); // the gun in hand: stays framed
        Assert.Equal("[ ] [x] [ ]", Frames());
        // With switching forbidden the press must change neither the gun in hand nor the frame, so
        // the frame has to follow the arsenal's answer and not the press.
        Arsenal.CanSwitchWeapons = false;
        _bar.Buttons[2].OnPressed();
        Assert.Equal("g1", PlayerKit.InHand(_player));
        Assert.Equal("[ ] [x] [ ]", Frames());
    }

    [Fact]
    public void An_unlock_appends_a_button_and_the_frame_moves_only_with_the_gun_in_hand()
    {
        Build(new List<int> { 0 }, lastUsed: 0);
        // Gun number 2 becomes the second owned gun, so its button carries WeaponNumber 1, and
        // ChangeWeapon(1) below selects it.
        Arsenal.UnlockWeapon(2);
        Assert.Equal(new[] { "g0", "g2" }, _bar.Buttons.Select(b => b.Weapon!.Name));
        Assert.Equal(1, _bar.Buttons[1].WeaponNumber);
        Assert.Equal("[x] [ ]", Frames());
        Arsenal.ChangeWeapon(1);
        Assert.Equal("[ ] [x]", Frames());
    }

    [Fact]
    public void A_gun_built_ahead_waits_switched_off_with_its_button_and_its_unlock_only_switches_them_on()
    {
        Build(new List<int> { 0, 1 }, lastUsed: 0);
        var prepared = new List<Weapon>();
        Arsenal.OnWeaponPrepared.AddListener(prepared.Add);
        Arsenal.PrepareWeapon(1); // owned: nothing to build
        Arsenal.PrepareWeapon(2);
        // Preparing the same gun again must not build a second one, which the single recorded
        // event proves.
        Arsenal.PrepareWeapon(2);
        var gun = Assert.Single(prepared);
        Assert.False(gun.SceneObject.ActiveSelf);
        Assert.Equal(2, Arsenal.AvailableWeapons.Count);
        // The waiting button is already a child of the bar at index 2, but Buttons does not list
        // it until the unlock.
        Assert.Equal(2, _bar.Buttons.Count);
        var waiting = _bar.Transform.Children[2].SceneObject;
        Assert.False(waiting.ActiveSelf);
        // Puts button 1 behind the waiting one, so the unlock has to move the waiting button to
        // the end itself to pass the last-child check below.
        _bar.Buttons[1].Transform.SetAsLastSibling(); // the bar's order may change meanwhile

        // Only the unlock stands between the two readings, and the counter covers this thread
        // alone, so the asserts add nothing to the measured bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Arsenal.UnlockWeapon(2));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(gun, Arsenal.AvailableWeapons[2]);
        Assert.True(gun.SceneObject.ActiveSelf);
        // The gun object is switched on, but its model stays off because another gun is in hand.
        // The pattern also accepts a gun without a model.
        Assert.False(gun.Model is { ActiveSelf: true });
        Assert.Same(waiting, _bar.Buttons[2].SceneObject);
        Assert.True(waiting.ActiveSelf);
        Assert.Same(waiting.Transform, _bar.Transform.Children[^1]);
        Assert.Equal(new[] { "g0:0", "g1:1", "g2:2" }, _bar.Buttons.Select(b => $"{b.Weapon!.Name}:{b.WeaponNumber}"));
        Assert.Equal("[x] [ ] [ ]", Frames());
        // Building the gun and its button costs tens of kilobytes; switching them on a little bookkeeping.
        Assert.True(bytes < 4096, $"the unlock of a prepared gun allocated {bytes} B");
    }

    [Fact]
    public void An_unlock_before_the_bar_is_built_gets_one_button_in_its_place()
    {
        // the level-based unlock can land between the arsenal's set-up and the bar's first build
        Build(new List<int> { 0 }, lastUsed: 1, frames: 1);
        // After one frame the arsenal is ready and the bar has no buttons yet. The bar must then
        // build from the arsenal's current state, with g2 neither missing nor added twice.
        Assert.True(Arsenal.IsInitialized);
        Assert.True(Arsenal.UnlockWeapon(2));
        Assert.True(Arsenal.ChangeWeapon(1));
        Frames(1);
        Assert.Equal(new[] { "g0:0", "g2:1" }, _bar.Buttons.Select(b => $"{b.Weapon!.Name}:{b.WeaponNumber}"));
        Assert.Equal("[ ] [x]", Frames());
    }

    /// <summary>
    /// The frame counts are the real seconds times 60, so 0.5 s gives 30. Time scale must not enter
    /// into it: at 0.1 a gauge on scaled time would need 600 frames for one second.
    /// </summary>
    [Theory]
    [InlineData("reload", 1f, 1f, 60)]
    [InlineData("reload", 0.1f, 1f, 60)]      // slow motion: still one real second
    [InlineData("fast reload", 0.1f, 0.5f, 30)]
    [InlineData("reload", 1f, 0f, 1)]         // no reload time: full on the first frame
    public void The_reload_gauge_fills_over_the_configured_real_seconds(string kind, float timeScale, float seconds, int frames)
    {
        Build(new List<int> { 0 }, lastUsed: 0);
        var button = _bar.Buttons[0];
        var gun = button.Weapon!;
        // A normal reload reads the first field and a fast one the second. The field not under
        // test gets 5 s, so a gauge that reads the wrong one is still far from full when the test
        // ends.
        gun._weaponConfig._reloadingTimeInSec = kind == "reload" ? seconds : 5f;
        gun._weaponConfig._reloadingTimeBetweeenStages = kind == "reload" ? 5f : seconds;
        Time.TimeScale = timeScale;
        if (kind == "reload") gun.Reload(); else gun.FastReload();
        Assert.Equal(0f, button._buttonIcon!.FillAmount);
        if (frames > 1)
        {
            // For 60 frames this runs 30, then 29, then 1: the gauge is half full at 30, still
            // reloading at 59 and done at 60. For 30 frames the steps are 15, 14 and 1.
            Frames(frames / 2);
            Assert.InRange(button._buttonIcon.FillAmount, 0.45f, 0.55f);
            Frames(frames - frames / 2 - 1);
            Assert.True(button.IsReloading);
        }
        Frames(1);
        Assert.False(button.IsReloading);
        Assert.Equal(1f, button._buttonIcon.FillAmount);
    }

    [Fact]
    public void Rounds_left_follow_shots_and_completed_reloads()
    {
        Build(new List<int> { 2 }, lastUsed: 0);
        var button = _bar.Buttons[0];
        var gun = button.Weapon!;
        Assert.True(gun.Shoot(new Vector3(0f, 1f, 5f)));
        Assert.Equal("9", button._bulletsText!.Text);
        gun.Reload();
        // The button's gauge and the gun's reload are separate clocks. The text changes only when
        // the gun has finished, which happens between frame 30 and frame 70.
        Frames(30);
        Assert.Equal("9", button._bulletsText.Text); // the gauge does not touch the rounds
        Frames(40);
        Assert.Equal("10", button._bulletsText.Text);
    }

    [Fact]
    public void Destroying_the_bar_and_its_buttons_removes_every_listener()
    {
        Build(new List<int> { 0, 1 }, lastUsed: 0);
        var gun = _bar.Buttons[0].Weapon!;
        int before = Arsenal.OnWeaponUnlocked.ListenerCount + Arsenal.OnActiveWeaponChanged.ListenerCount;
        int gunBefore = gun.OnShoot.ListenerCount;
        SceneObject.Destroy(_bar.SceneObject);
        Frames(1);
        // The two arsenal events together lose two listeners and the gun's OnShoot loses one.
        // Counts are compared with those taken before, since other objects may listen too.
        Assert.Equal(before - 2, Arsenal.OnWeaponUnlocked.ListenerCount + Arsenal.OnActiveWeaponChanged.ListenerCount);
        Assert.Equal(gunBefore - 1, gun.OnShoot.ListenerCount);
        // A switch after the destruction raises the event again, so a listener left behind would
        // run here on a destroyed bar.
        Assert.True(Arsenal.ChangeWeapon(1));
    }

    [Fact]
    public void Each_button_shows_its_guns_icon_drawn_from_the_guns_template_in_the_icons_shape()
    {
        // Guns are owned in the order 2, 0, and the buttons follow that order and not the gun
        // numbers. The expected templates are picked in the same way.
        Build(new List<int> { 2, 0 }, lastUsed: 0);
        var templates = Arsenal._weaponsList!._weapons;
        var expected = new[] { templates[2], templates[0] };
        for (int i = 0; i < 2; i++)
        {
            var b = _bar.Buttons[i];
            Assert.True(ModelIcons.TryGet(b._buttonIcon!.Sprite, out var icon), $"button {i} has no rendered icon");
            Assert.Equal((180, 120), (icon.Width, icon.Height)); // two pixels per unit of the 90 x 60 icon
            // Asking again for the same template and size must give the very same sprite, so the
            // icon is shared and not drawn twice. That is why only two icons are pending at the
            // end.
            Assert.Same(icon.Sprite, ModelIcons.Render(expected[i], 180, 120));
            Assert.Same(icon.Sprite, b._buttonIconShade!.Sprite);
        }
        Assert.Equal(2, ModelIcons.Pending.Count); // drawn by the backend before the bar shows
    }

    [Fact]
    public void A_gun_with_an_icon_of_its_own_keeps_it()
    {
        Build(new List<int> { 0 }, lastUsed: 0);
        var gun = _bar.Buttons[0].Weapon!;
        gun._weaponIcon = new Sprite("textures/pistol.png");
        // The icon is chosen in SetupButton, so it has to run again after the gun has been given
        // its own sprite.
        _bar.Buttons[0].SetupButton(gun, 0);
        Assert.Same(gun._weaponIcon, _bar.Buttons[0]._buttonIcon!.Sprite);
        Assert.Same(gun._weaponIcon, _bar.Buttons[0]._buttonIconShade!.Sprite);
    }

    /// <summary>
    /// Presses and releases a key in two separate ticks, each with its own feed, so the game sees a
    /// full press and the next call starts with the key up.
    /// </summary>
    static void Key(string name)
    {
        foreach (bool down in new[] { true, false })
        {
            Input.BeginFeed();
            Input.FeedKey(name, down);
            GameLoop.Tick(C_FRAME);
        }
    }

    // The number keys press the shipped buttons through the pointer's own path: what a click on the
    // button does or refuses, the key does or refuses.
    [Theory]
    [InlineData("free", "[ ] [ ] [x]")]
    [InlineData("busy", "[x] [ ] [ ]")]      // leaping: the arsenal refuses, the frame stays on the gun in hand
    [InlineData("blocked", "[x] [ ] [ ]")]
    [InlineData("covered", "[x] [ ] [ ]")]   // a screen over the bar takes the press
    [InlineData("hidden", "[x] [ ] [ ]")]
    public void Number_keys_press_the_buttons_and_are_refused_where_a_click_is(string situation, string frames)
    {
        UseRepositoryContent();
        // The scene is built anew for the click and for the key, so both start from the first gun
        // and are held to the same expected result.
        foreach (bool byKey in new[] { false, true })
        {
            Build(new List<int> { 0, 1, 2 }, lastUsed: 0, button: Content.Template("templates/ui/WeaponButton.json"));
            Frames(2);
            Assert.Equal("[x] [ ] [ ]", Frames());
            // The button's centre is read before the situation is set up, while the bar is still
            // visible and laid out.
            Vector2 third = _bar.Buttons[2].GetComponent<RectTransform>()!.WorldRect.Center;
            switch (situation)
            {
                case "busy": _player.IsInAction = true; break;
                case "blocked": Arsenal.CanSwitchWeapons = false; break;
                case "covered":
                    // Sort order 3 places this canvas above the bar's. Its image is transparent
                    // but still takes the press.
                    Ui.CreateStretched("screen", Ui.CreateCanvas("over", sortOrder: 3).Transform).SceneObject.AddComponent<UiImage>().Color = Color.Clear;
                    break;
                case "hidden": _bar.SceneObject.SetActive(false); break;
            }
            Frames(1);
            if (byKey) Key("3"); else TestPointer.Tap(third);

            // A hidden bar shows no frame to check, so that case is judged by the gun in hand
            // alone.
            if (situation != "hidden") Assert.Equal(frames, Frames());
            Assert.Equal(situation == "free" ? "g2" : "g0", PlayerKit.InHand(_player));
        }
    }

    [Fact]
    public void Keys_past_the_last_button_and_keys_of_no_button_change_nothing()
    {
        UseRepositoryContent();
        Build(new List<int> { 0, 1 }, lastUsed: 1, button: Content.Template("templates/ui/WeaponButton.json"));
        Frames(2);
        // With two buttons, "3" and "9" lie past the last one, while "0" and "Space" belong to no
        // button.
        foreach (var key in new[] { "3", "9", "0", "Space" }) Key(key);
        Assert.Equal("g1", PlayerKit.InHand(_player));
        // A key that does have a button still works, so the unchanged gun above is not the result
        // of keys that never arrive.
        Key("1");
        Assert.Equal("g0", PlayerKit.InHand(_player));
        Assert.Equal("[x] [ ]", Frames());
    }
}
