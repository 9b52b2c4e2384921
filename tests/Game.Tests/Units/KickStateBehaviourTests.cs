using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

/// <summary>The kick state of the shipped player controller, with the game's behaviour on it.</summary>
public class KickStateBehaviourTests : GameTest
{

    sealed class StandIn : StateMachineBehaviour { public float _exitTime = 0f; }

    public KickStateBehaviourTests()
    {
        // behaviours of other states that may not be written yet
        foreach (var name in new[] { "ShootAction", "DamageState" })
            if (!StateBehaviourTypes.TryResolve(name, out _, out _)) StateBehaviourTypes.Register(typeof(StandIn), name);
    }

    [Fact]
    public void The_kick_state_announces_the_kick_point_once_per_visit_and_its_end()
    {
        ContentRoot.Reset(); // the repository's own content, found above the test binaries
        Animator animator = null!;
        LoadSingle("Main", _ =>
        {
            var rig = HumanoidRig.Create("player", Color.Blue, Color.Black);
            animator = rig.SceneObject.AddComponent<Animator>();
            animator.ControllerName = "Player";
        });
        var kick = Assert.Single(animator.GetBehaviours<KickStateBehaviour>());
        Assert.Equal(0.5f, kick._kickTime);
        var log = new List<string>();
        kick.OnDoorKicked.AddListener(() => log.Add($"kick {animator.GetCurrentAnimatorStateInfo(0).NormalizedTime:0.00}"));
        kick.OnActionEnd.AddListener(() => log.Add("end"));

        for (int visit = 0; visit < 2; visit++)
        {
            // Each trigger is followed by 180 frames, so one visit can end before the next begins.
            animator.SetTrigger(KickObjectsLogic.C_ANIMATOR_KICK_TRIGGER_NAME);
            Frames(180);
        }
        // Two visits with two events each: a kick reported on every frame past the kick point
        // would exceed four.
        Assert.Equal(4, log.Count);
        for (int visit = 0; visit < 2; visit++)
        {
            Assert.StartsWith("kick ", log[2 * visit]);
            // Skips the five characters of "kick ", so "kick 0.52" gives 0.52, just past the kick
            // time of 0.5.
            float at = float.Parse(log[2 * visit].AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(at, 0.5f, 0.6f);
            Assert.Equal("end", log[2 * visit + 1]);
        }
    }
}
