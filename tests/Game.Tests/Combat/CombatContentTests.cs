/*
 * Checks the combat content in the repository by running it: guns, the effects pool, gun config
 * validation and a weapon holder read from a scene. The first three tests switch to the repository
 * content, load a scene, instantiate the pool and only then shoot or spawn, because shots and
 * effects draw on that pool. The other two write a small content folder under DataDir, point
 * ContentRoot.Path at it and call Content.Init before reading. Frames advances the game so that
 * effects can end and return to the pool.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

/// <summary>The shipped guns, their list and the pooled effects, loaded from the repository content.</summary>
public class CombatContentTests : GameTest
{


    [Fact]
    public void Every_listed_gun_sits_in_the_hand_with_its_muzzle_ahead_and_fires_pooled_effects()
    {
        UseRepositoryContent();
        var list = Content.Asset<WeaponsList>("config/weapons/WeaponsList.json");
        Assert.True(list.Count >= 3);
        // Filled inside the LoadSingle callback, so it may be read only after that call; the null!
        // just quiets the compiler.
        Transform socket = null!;
        LoadSingle("Main", _ =>
        {
            // the shipped enemy's rig, with the socket its content declares
            var enemy = Content.Template("templates/enemies/Enemy.json").Instantiate();
            socket = enemy.GetComponentInChildren<HumanoidRig>()!.Bone("GunSocket")!;
        });
        Content.Template("templates/combat/ObjectsPool.json").Instantiate();
        // Read before the first shot, as the baseline for the free-shell sums after the loop.
        int shellsAtLoad = ObjectsPool.FreeShells;
        var volleys = new HashSet<int>();
        for (int id = 0; id < list.Count; id++)
        {
            var gun = list.GetWeapon(id)!.Instantiate(socket).GetComponent<Weapon>()!;
            Assert.True(gun.Model!.GetComponentsInChildren<MeshRenderer>().Length >= 3, $"{gun.Name}: a body, a barrel and a grip at least");
            // Projecting the grip-to-muzzle offset on the socket's forward axis keeps only the
            // part that points ahead; a muzzle merely beside or above the grip scores about 0 and
            // fails.
            float ahead = Vector3.Dot(gun._bulletStartPosition!.Position - gun.Transform.Position, socket.Forward);
            Assert.True(ahead > 0.1f, $"{gun.Name}: the muzzle is {ahead} m ahead of the grip");
            Assert.NotEmpty(gun.Config.ShootSounds);
            // An empty mask leaves the bullets no layer to hit, so the enemy's rig and the scene
            // can't affect the shot.
            gun.LayerMask = 0;
            Assert.True(gun.Shoot(gun._bulletStartPosition.Position + socket.Forward * 5f), gun.Name);
            volleys.Add(gun.Config.BulletsCount);
            // The gun goes, but its shell must outlive it, since the shells are counted after the
            // loop.
            SceneObject.Destroy(gun.SceneObject);
        }
        Assert.Contains(1, volleys);
        Assert.Contains(volleys, n => n > 1); // a fan-shooting gun
        var scene = SceneManager.GetActiveScene();
        Assert.All(scene.FindComponents<Bullet>(), b => Assert.NotNull(b._bulletTrail));
        // one shell per shot, taken from those made at load while there are any
        int shells = Math.Max(shellsAtLoad, list.Count);
        Assert.Equal(list.Count, scene.FindComponents<Shell>().Count());
        Assert.Equal(shellsAtLoad - Math.Min(shellsAtLoad, list.Count), ObjectsPool.FreeShells);
        // Two seconds at 60 frames a second, by which time the shells must have gone back by
        // themselves.
        Frames(120);
        Assert.Equal(shells, ObjectsPool.FreeShells);
    }

    [Fact]
    public void An_enemys_bullet_wears_the_hostile_look_and_a_pooled_bullet_fired_next_by_the_player_does_not()
    {
        UseRepositoryContent();
        LoadSingle("Main", _ => { });
        Content.Template("templates/combat/ObjectsPool.json").Instantiate();
        var gun = Content.Template("templates/weapons/EnemyPistol.json").Instantiate().GetComponent<Weapon>()!;
        gun.LayerMask = 0;
        // The look is copied out right after each shot, because the bullet may be reused and
        // restyled by the next one.
        var looks = new List<(bool hostile, bool hostileCore, bool playerCore, float width)>();
        // The hostile shot has to come first: only then could the player's shot pick up a bullet
        // that still wears the enemy's look.
        foreach (bool hostile in new[] { true, false })
        {
            gun.HostileBullets = hostile;
            // Subtracting this set leaves the bullet just fired; Single also fails if the shot
            // brings out none or several.
            var before = SceneManager.GetActiveScene().FindComponents<Bullet>().ToHashSet();
            Assert.True(gun.Shoot(gun.Transform.Position + Vector3.UnitZ * 0.05f));
            var b = SceneManager.GetActiveScene().FindComponents<Bullet>().Single(x => !before.Contains(x));
            looks.Add((b.IsHostile, b._hostileCore!.ActiveSelf, b._playerCore!.ActiveSelf, b._bulletTrail!.StartWidth));
            Frames(90); // arrives, goes back to the pool, the gun cools down
        }
        Assert.Equal((true, true, false), (looks[0].hostile, looks[0].hostileCore, looks[0].playerCore));
        Assert.Equal((false, false, true), (looks[1].hostile, looks[1].hostileCore, looks[1].playerCore));
        // Only the ratio is held, so both widths can be retuned while the hostile trail stays more
        // than twice as wide.
        Assert.True(looks[0].width > looks[1].width * 2f, "an enemy's trail is the wider");
    }

    [Fact]
    public void The_shipped_explosion_and_blood_play_and_switch_off()
    {
        UseRepositoryContent();
        Transform at = null!;
        LoadSingle("Main", _ => at = new SceneObject("spot").Transform);
        Content.Template("templates/combat/ObjectsPool.json").Instantiate();
        var explosion = ObjectsPool.SpawnExplosion(at, false);
        var blood = ObjectsPool.SpawnBlood(Vector3.UnitY, Vector3.UnitX);
        // No frame runs between spawning and these checks, so the shake and the particles must
        // start within the spawn calls.
        Assert.True(CameraShake.Strength > 0f);
        Assert.True(explosion.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        Assert.True(blood.ParticleSystem!.ParticleCount > 0 || blood.ParticleSystem.IsPlaying);
        // Nothing here stops the effects; they have 2.5 seconds to switch themselves off.
        Frames(150);
        Assert.False(explosion.ActiveSelf);
        Assert.False(blood.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a JSON fragment with the message it must cause. The fragment is put after a
    /// valid _reloadingTimeInSec of 1, so the row that sets it to 0 writes the key twice and
    /// expects the later value to count.
    /// </summary>
    [Theory]
    [InlineData("\"_magazineSize\": 0", "_magazineSize: must be at least 1")]
    [InlineData("\"_reloadingTimeInSec\": 0", "_reloadingTimeInSec: must be above 0")]
    [InlineData("\"_bulletsInShot\": -2", "_bulletsInShot: -2 is out of range (allowed 0 to 100)")]
    [InlineData("\"_bulletSpeed\": 0", "_bulletSpeed: must be above 0")] // its bullets would never arrive
    [InlineData("\"_shootSounds\": [\"no_such_sound\"]", "_shootSounds[0]: no sound 'no_such_sound'")]
    public void A_broken_gun_config_names_its_file_and_field(string field, string problem)
    {
        string root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "Broken.json"),
            $$"""{ "type": "WeaponConfig", "_reloadingTimeInSec": 1, {{field}} }""");
        ContentRoot.Path = root;
        // Init gets the assembly that holds Weapon, so that type names in the JSON such as
        // WeaponConfig can be resolved to its classes.
        Content.Init(typeof(Weapon).Assembly);
        var problems = Content.ValidateAll();
        // Exactly one problem is allowed, so the fields left out of the file must not be reported,
        // and one bad value must not be reported twice.
        var line = Assert.Single(problems);
        Assert.Contains("content/config/Broken.json", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void A_holder_reads_its_tag_mask_and_bullet_layers_from_a_scene_file()
    {
        string root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Main.json"), """
            { "objects": [ { "id": "enemy", "components": [
                { "type": "WeaponManager", "_targetHealthSystemTags": { "mask": 1, "tags": ["Player", "Glass"] }, "_bulletLayerMask": 1280 } ] } ] }
            """);
        ContentRoot.Path = root;
        Content.Init(typeof(Weapon).Assembly);
        // Main.json is the one scene in the folder, so index 0 can only mean that scene.
        SceneManager.LoadScene(0);
        Frames(1);
        var manager = SceneManager.GetActiveScene().FindComponents<WeaponManager>().Single();
        Assert.True(manager._targetHealthSystemTags.Contains("Glass"));
        Assert.False(manager._targetHealthSystemTags.Contains("Enemy"));
        // 1280 is 256 + 1024, that is bits 8 and 10; the mask must arrive as the plain number
        // written in the file.
        Assert.Equal(1280, manager._bulletLayerMask);
    }
}
