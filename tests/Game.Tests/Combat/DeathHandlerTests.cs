/*
 * Checks that death swaps a character for its ragdoll and passes on the push of the killing hit.
 * The scene joins a HealthSystem, a RagdollAnimatedSwitch with a single body and a DeathHandler.
 * Killing through ApplyDamage must give that body speed, while ForceKill must leave it at rest.
 * Both results are read without running a frame, so they must come about within the killing call.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

public class DeathHandlerTests : GameTest
{
    [Theory]
    [InlineData(false, 35f)] // a killing hit throws the ragdoll along the hit
    [InlineData(true, 0f)]   // a forced kill carries no push
    public void Death_turns_the_character_into_a_ragdoll_pushed_along_the_killing_hit(bool forced, float push)
    {
        HealthSystem health = null!;
        SceneObject ragdoll = null!;
        Rigidbody body = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("enemy");
            health = o.AddComponent<HealthSystem>();
            health._maxHealth = 2;
            ragdoll = new SceneObject("ragdoll", o.Transform);
            // Starts switched off, so finding it active later proves that the death turned it on.
            ragdoll.SetActive(false);
            var part = new SceneObject("torso", ragdoll.Transform);
            part.Transform.Position = new Vector3(0, 1, 0);
            body = part.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 10f; // a light push: below the ragdoll's launch speed limit
            part.AddComponent<SphereCollider>().Radius = 0.2f;
            var sw = o.AddComponent<RagdollAnimatedSwitch>();
            sw.physicsRoot = ragdoll.Transform;
            sw.modelRoot = new SceneObject("model", o.Transform).Transform;
            sw.bodies = new Rigidbody?[] { body };
            var death = o.AddComponent<DeathHandler>();
            death._healthSystem = health;
            death._ragdollSwitch = sw;
            death._position = new Vector3(0, 1, 0); // the body's centre: a push without spin
        });
        // The hit's own position, (9, 9, 9), is far from the body on purpose: a push applied there
        // would spin it, whereas one at the handler's _position does not.
        if (forced) health.ForceKill();
        else health.ApplyDamage(new DamageInfo(5, Vector3.UnitX, 35f, new Vector3(9, 9, 9)));
        Assert.True(ragdoll.ActiveSelf);
        // An impulse changes speed by force over mass: 35 / 10 = 3.5 along x for the hit, 0 / 10 =
        // 0 for the forced kill. Gravity is off, so nothing else adds speed.
        Assert.Equal(push / body.Mass, body.Velocity.X, 3);
        Assert.Equal(0f, body.AngularVelocity.Length(), 3);
    }
}
