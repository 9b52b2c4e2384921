/*
 * Looks through a level's rooms, enemies, chests and guns for content that would leave the level
 * unwinnable or pointless, and adds one sentence for each finding to the caller's problem list.
 * The enemy check also fills the room list, so it has to run before the gun check, which measures
 * distances from that list. The chest check stands apart from both, but it kicks the chests it
 * examines and so changes the scene it is given.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

// Enemies the player can kill, chests that pay, guns that can kill.
public static partial class LevelRules
{
    static void CheckEnemies(string file, Scene scene, List<LevelStage> stages, PlayerShots player, List<Room> rooms, List<string> problems)
    {
        foreach (var stage in stages)
        {
            if (stage.EnemyManager == null) continue;
            // The stage's own position stands in for the player's spot when no start position is
            // set; the gun check measures reach from here.
            var room = new Room(file, Place(stage.SceneObject), stage.StartPosition?.Position ?? stage.Transform.Position, new());
            rooms.Add(room);
            foreach (var enemy in stage.EnemyManager.GetComponentsInChildren<Unit>())
            {
                string at = $"{file}: {Place(enemy.SceneObject)}";
                // Recorded before the damage verdict, so an enemy that cannot be damaged still has
                // its distances checked.
                room.Enemies.Add((enemy, Place(enemy.SceneObject)));
                if (NeverDamaged(enemy, player) is { } why) problems.Add($"{at}: this enemy can never be damaged ({why})");
            }
        }
    }

    /// <summary>
    /// Returns the first reason found, or null when none applies, so an enemy with several faults
    /// shows them one at a time.
    /// </summary>
    static string? NeverDamaged(Unit enemy, PlayerShots player)
    {
        var health = enemy.Health;
        if (health == null) return "no _healthSystem";
        // The unit config's health wins over the component's: a config of 0 beside a MaxHealth of
        // 100 gives 0 and is reported.
        int hitPoints = enemy.SceneObject.GetComponent<UnitConfigApplier>()?.Config?.Health ?? health.MaxHealth;
        if (hitPoints < 1) return $"{hitPoints} hit points: it is dead from the start";
        if (!health._canBeDamaged) return "HealthSystem._canBeDamaged is off, and an object authored so stays invulnerable";
        if (health.GodMode) return "HealthSystem.GodMode is on";
        // Without known player shots there is no tag or mask to compare, so only the enemy's own
        // health settings are judged.
        if (!player.Known) return null;
        var body = health.SceneObject;
        if (!player.Tags.Contains(body.Tag)) return $"its tag '{body.Tag}' is not one the player's bullets hurt";
        // The layer number picks one bit of the mask: layer 3 gives 8, which mask 12 (8 + 4)
        // contains and mask 4 does not. Colliders on child objects don't count.
        bool hittable = body.GetComponents<Collider>().Any(c => c.Enabled && (player.LayerMask & (1 << body.Layer)) != 0);
        if (!hittable) return $"no collider beside its health on a layer the player's bullets stop on (_bulletLayerMask {player.LayerMask})";
        return null;
    }

    static void CheckChests(string file, Scene scene, List<string> problems)
    {
        var weapons = TryAsset<WeaponsList>(C_WEAPONS);
        foreach (var chest in scene.FindComponents<ChestLogic>())
        {
            string at = $"{file}: {Place(chest.SceneObject)}";
            if (chest.CurrentStage == null)
            {
                problems.Add($"{at}: a chest outside every stage: it never has a player to pay");
                continue;
            }
            // The empty list is tested first because All is true for an empty list and would give
            // the wrong message.
            if (chest.Rewards.Count == 0) problems.Add($"{at}: the chest has no active reward: it pays nothing");
            else if (chest.Rewards.All(r => PaysNothing(r, weapons))) problems.Add($"{at}: none of the chest's rewards pays anything");
            if (chest.KickableObject == null) problems.Add($"{at}: ChestLogic._kickableObject is missing: the chest is never opened and pays nothing");
            else if (!KickStartsPayout(chest))
                problems.Add($"{at}: kicking the chest does not start its payout (wire KickableObject.OnDoorKicked to ChestLogic.ApplyReward): its stage would wait for ever");
        }
    }

    // Kicked here, with no player: the payout begins and pays nobody; its log line is not the player's business.
    static bool KickStartsPayout(ChestLogic chest)
    {
        bool toStandardError = Log.ToStandardError;
        Log.ToStandardError = false;
        try { chest.KickableObject!.KickObject(); }
        finally { Log.ToStandardError = toStandardError; }
        return chest.IsPayingOut;
    }

    /// <summary>
    /// A weapon reward is empty only if its gun is missing and its fallback is absent or empty too,
    /// hence the recursion. With no weapons list, every gun counts as missing; kinds not named here
    /// count as paying.
    /// </summary>
    static bool PaysNothing(Reward reward, WeaponsList? weapons) => reward switch
    {
        HealthReward h => h._addHealthCount < 1,
        WeaponReward w => (weapons == null || weapons.GetWeapon(w._weaponId) == null) && (w._moneyReward == null || PaysNothing(w._moneyReward, weapons)),
        ExplosionReward e => e._explodingObject == null,
        _ => false,
    };

    static T? TryAsset<T>(string path) where T : ConfigAsset
    {
        try { return Content.Asset<T>(path); }
        catch (ContentException) { return null; }
    }

    /// <summary>
    /// A gun must be able to kill: damage, bullets and shots above 0; the player's first gun (every
    /// player has it) reaches every enemy from where the player stands in its room, and an enemy's
    /// gun reaches that spot.
    /// </summary>
    static void CheckGuns(List<Room> rooms, List<string> problems)
    {
        // Shared by all rooms, so a config carried by several enemies is reported once.
        var said = new HashSet<string>();
        void Config(WeaponConfig config)
        {
            string file = "content/" + config.SourcePath;
            if (!said.Add(file)) return;
            if (config.Damage < 1) problems.Add($"{file}: _damagePerBullet is {config.Damage}: the gun can never kill");
            if (config.BulletsCount < 1) problems.Add($"{file}: _bulletsInShot is {config.BulletsCount}: the gun can never kill");
            if (config.FireRate < 1) problems.Add($"{file}: _fireRate is {config.FireRate}: the gun can never kill");
        }

        var first = TryAsset<WeaponsList>(C_WEAPONS)?.GetWeapon(0) is { } t ? ConfigOf(t) : null;
        if (first != null) Config(first);
        foreach (var room in rooms)
        {
            foreach (var (enemy, place) in room.Enemies)
            {
                // Measured on the floor plane: an enemy at (3, 2, 4) is 5 m from a player at the
                // origin. A reach equal to the distance passes.
                float distance = Vector3.Distance(Flat(enemy.Transform.Position), Flat(room.Stand));
                if (first != null && first.ShootDistance < distance)
                    problems.Add($"content/{first.SourcePath}: _shootDistance {first.ShootDistance} m: the first gun cannot reach {place} in {room.File}, {distance:0.#} m from where the player stands");
                var gun = enemy.SceneObject.GetComponent<UnitConfigApplier>()?.Config?.UnitWeapon is { } g ? ConfigOf(g) : null;
                if (gun == null) continue;
                Config(gun);
                if (gun.ShootDistance < distance)
                    problems.Add($"{room.File}: {place}: its gun (content/{gun.SourcePath}) reaches {gun.ShootDistance} m, the player stands {distance:0.#} m away: it can never hurt");
            }
        }
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// The config is read from a temporary instance, which is destroyed even if the read throws.
    /// </summary>
    static WeaponConfig? ConfigOf(Template template)
    {
        var copy = template.Instantiate();
        try { return copy.GetComponent<Weapon>()?.Config; }
        finally { SceneObject.Destroy(copy); }
    }
}
