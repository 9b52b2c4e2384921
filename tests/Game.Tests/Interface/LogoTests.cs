/*
 * Checks that the logo is shown or hidden according to the level that was loaded, and is left
 * alone until then. The level list is replaced with a single entry, so loading index 0 picks the
 * level under test.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Interface;

public class LogoTests : FlowTest
{
    /// <summary>
    /// Each case starts the logo in the opposite state, so doing nothing would fail.
    /// </summary>
    [Theory]
    [InlineData("TwoMarks", false, true)]
    [InlineData("NoLogo", true, false)]
    public void The_logo_follows_the_loaded_levels_wish(string level, bool authoredVisible, bool shown)
    {
        SceneManager.LoadScene("Loader");
        Frames(1);
        var manager = Find<LevelManager>();
        manager.LevelContainer!.Levels = new[] { new SceneField(level) };
        var logo = new SceneObject("logo");
        logo.SetActive(authoredVisible);
        var logic = new SceneObject("logo logic").AddComponent<LogoShowLogic>();
        logic._logoObject = logo;
        logic._levelManager = manager;
        Frames(3);
        Assert.Equal(authoredVisible, logo.ActiveSelf); // nothing decided before the level is there
        manager.LoadLevel(0);
        FramesUntil(() => manager.IsLevelLoaded);
        Frames(2);
        Assert.Equal(shown, logo.ActiveSelf);
    }
}
