using Roombreak.Engine;

namespace Roombreak.Game.Tests.Economy;

public class WeaponUnlockTests : FlowTest
{
    [Theory]
    [InlineData(0, 0, 1, "0 1")]    // a threshold of 0 grants on the very first play
    [InlineData(2, 3, 1, "0")]      // not yet
    [InlineData(3, 3, 1, "0 1")]
    [InlineData(5, 3, 2, "0 2")]
    [InlineData(5, 3, 0, "0")]      // already owned: nothing again
    [InlineData(5, 3, 9, "0")]      // not in the weapons list: the arsenal refuses
    public void A_gun_is_granted_after_the_level_loads_once_enough_levels_are_done(int passed, int threshold, int weaponId, string owned)
    {
        GameSaver.Save.LevelsData.PassThrough = passed;
        SceneManager.LoadScene("Loader");
        Frames(1);
        var manager = Find<LevelManager>();
        manager.LevelContainer!.Levels = new[] { new SceneField("TwoMarks") };
        var player = PlayerKit.Player();
        var unlocker = new SceneObject("unlocker").AddComponent<PlayerWeaponUnlocker>();
        unlocker._playerUnit = player;
        unlocker._levelManager = manager;
        unlocker._unlockAfterLevel = threshold;
        unlocker._weaponId = weaponId;
        var unlocks = new List<string>();
        player.WeaponController!.OnWeaponUnlocked.AddListener(w => unlocks.Add(w.Name));
        Frames(5);
        Assert.Empty(unlocks); // nothing before the level is there

        manager.LoadLevel(0);
        FramesUntil(() => manager.IsLevelLoaded);
        Frames(2);
        Assert.Equal(owned, string.Join(" ", GameSaver.Save.WeaponsData.UnlockedWeapons!));
        Assert.Equal(owned.Length > 1 ? 1 : 0, unlocks.Count);
        Assert.Equal("g0", PlayerKit.InHand(player)); // granting does not switch guns
    }
}
