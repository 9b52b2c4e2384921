/*
 * Builds a small scene with a camera, a player, a wallet and a counter, then checks the coins that
 * fly when money is gained. Money.Add sets off each burst here, and the burst reaches the wallet,
 * the start and the end through the three references set on it. One burst is followed frame by
 * frame from launch to landing, then a second shows whether the same images serve again.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class CoinBurstTests : GameTest
{
    [Fact]
    public void Each_gain_bursts_coins_from_the_player_to_the_counter_in_real_time_and_reuses_them()
    {
        Money money = null!;
        CoinBurst burst = null!;
        RectTransform target = null!;
        Transform player = null!;
        LoadSingle("Main", _ =>
        {
            var cam = new SceneObject("camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 6f, 6f);
            cam.Transform.Rotation = MathUtil.LookRotation(-cam.Transform.Position, Vector3.UnitY);
            player = new SceneObject("player").Transform;
            money = new SceneObject("wallet").AddComponent<Money>();
            var canvas = Ui.CreateCanvas("hud");
            target = Ui.CreateRect("counter coin", canvas.Transform, new Vector2(1f, 1f), new Vector2(48f, 48f), new Vector2(-40f, -40f));
            var o = new SceneObject("burst", canvas.Transform);
            o.AddComponent<RectTransform>();
            burst = o.AddComponent<CoinBurst>();
            burst._playerMoney = money;
            burst._from = player;
            burst._target = target;
        });
        Frames(1);
        // Runs the search again at each call and leaves out inactive objects, so it yields the
        // coins now in flight.
        var coins = () => burst.SceneObject.GetComponentsInChildren<UiImage>();
        int made = burst.SceneObject.GetComponentsInChildren<UiImage>(includeInactive: true).Length; // made with the level
        // Coins leave from 1.2 units above the player's origin, so the expected screen point needs
        // the same offset.
        var playerOnScreen = Camera.Main!.WorldToScreenPoint(player.Position + new Vector3(0f, 1.2f, 0f));
        Vector2 end = target.WorldRect.Center;
        float startToEnd = Vector2.Distance(new Vector2(playerOnScreen.X, playerOnScreen.Y), end);

        money.Add(10);
        Assert.Equal(5, burst.Flying);
        Assert.All(coins(), c => Assert.True(Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Y), new Vector2(playerOnScreen.X, playerOnScreen.Y)) < 1f));
        Time.TimeScale = 0.2f; // slow motion does not slow the coins
        Frames(30);
        Assert.All(coins(), c => Assert.True(Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Y), end) < startToEnd * 0.9f, "a coin has not moved toward the counter"));
        // By now 55 frames have run: about 0.92 s of real time, but only 0.18 s at scale 0.2.
        Frames(25);
        Assert.Equal(0, burst.Flying);
        Assert.DoesNotContain(coins(), c => c.SceneObject.ActiveSelf);

        money.Add(10);
        Assert.Equal(5, burst.Flying);
        // Inactive images are counted too, so a second burst that made new coins would raise the
        // number.
        Assert.Equal(made, burst.SceneObject.GetComponentsInChildren<UiImage>(includeInactive: true).Length);
    }
}
