/*
 * Plays the levels listed in config/Levels.json one after another on a single save and records
 * what their chests pay. The callback given to Play gathers applied rewards frame by frame, while
 * their scene is still loaded. NextProcess between levels drops the statics, so progress reaches
 * the next level through the save alone. Failures are collected and reported together at the end.
 */
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Integration;

/// <summary>The shipped level set played through by a new player: every level won in order, every chest reward kind paid on the way.</summary>
public sealed class LevelSetTests : FullGameRun
{
    /// <summary>
    /// The arm for the money object stands before the plain ObjectReward arm, which would otherwise
    /// take it too.
    /// </summary>
    static string KindOf(Reward r) => r switch
    {
        HealthReward => "health",
        GodModeReward => "god mode",
        PowerUpReward => "power-up",
        WeaponReward => "gun",
        ExplosionReward => "booby trap",
        ObjectReward when r.SceneObject.Name == "Money reward" => "money",
        ObjectReward => "object",
        _ => r.GetType().Name,
    };

    static IEnumerable<T> Loaded<T>() where T : Component => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>());

    [Fact]
    public void A_new_player_wins_every_level_in_order_and_meets_every_reward_kind()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot.Path, "config", "Levels.json")));
        int count = list.RootElement.GetProperty("levels").GetArrayLength();
        var paidIn = new Dictionary<string, List<int>>();
        var gunsInHand = new List<(int Level, string Gun)>();
        var problems = new List<string>();

        // Nothing here picks the level: the save does. The number in the messages therefore fits
        // the level played as long as all earlier ones were won.
        for (int level = 1; level <= count; level++)
        {
            var seen = new HashSet<Reward>();
            // Taken before the run, so the money check further down sees this level's gain and not
            // the whole wallet.
            int wallet = GameSaver.Save.PlayerMoneyCount;
            var trapped = new List<ExplosionReward>();
            var run = Play(AutoplayMode.Win, seed: 1, () =>
            {
                foreach (var r in Loaded<Reward>())
                {
                    // The order matters: a reward enters seen once it is applied, so one still
                    // waiting is looked at again next frame, and one already counted is skipped.
                    if (!r.IsApplied || !seen.Add(r)) continue;
                    string kind = KindOf(r);
                    (paidIn.TryGetValue(kind, out var at) ? at : paidIn[kind] = new()).Add(level);
                    if (r is WeaponReward { PaidGun: true } && Loaded<PlayerUnit>().FirstOrDefault()?.WeaponManager?.CurrentWeapon is { } inHand)
                        gunsInHand.Add((level, inHand.SceneObject.Name));
                    // Kept for after the run, as the trap has had no time to go off in the frame
                    // that applies it.
                    if (r is ExplosionReward trap) trapped.Add(trap);
                }
            });
            if (!run.Won) problems.Add($"Level {level:00}: {(run.Finished ? "lost" : "no result")} after {run.Frames} frames");
            foreach (var trap in trapped)
                if (trap._explodingObject?._model is { ActiveSelf: true }) problems.Add($"Level {level:00}: the booby trap never went off");
            // A wallet of 100 before a level with a money chest must hold at least 160 after it.
            if (paidIn.TryGetValue("money", out var moneyLevels) && moneyLevels.Contains(level) && GameSaver.Save.PlayerMoneyCount - wallet < 60)
                problems.Add($"Level {level:00}: a money chest paid out but the wallet grew by only {GameSaver.Save.PlayerMoneyCount - wallet}");

            // the next level as the next run of the program finds it: statics gone, the save read from disc
            NextProcess();
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        string[] kinds = ["money", "health", "god mode", "power-up", "gun", "booby trap", "object"];
        string met = string.Join(", ", paidIn.Select(p => $"{p.Key}: {string.Join(" ", p.Value)}"));
        foreach (string kind in kinds) Assert.True(paidIn.ContainsKey(kind), $"no level paid {kind} (paid: {met})");
        // each gun chest hands over a gun the player did not own, and it is the one in hand
        Assert.Equal([(3, "Shotgun"), (11, "Rifle")], gunsInHand);
        // NextProcess has also run after the last level, so this is the total read back from disc.
        Assert.Equal(count, GameSaver.Save.LevelsData.PassThrough);
    }
}
