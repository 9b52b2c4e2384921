/*
 * Plays whole levels by autoplay and compares LevelStats, the win screen's text and the stored
 * best time with an independent count. OwnCount is handed to Play as a callback and hooks the
 * game's events once the level is ready. After the run its totals are captured, the end screen
 * gets time to appear, and the figures are compared. A lost run is checked for its room count and
 * for leaving no stats file.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Interface;

/// <summary>The win screen's figures against a count made here from the game's own events.</summary>
public sealed class LevelStatsTests : FullGameRun
{
    /// <summary>
    /// Takes its numbers straight from game events and not from LevelStats, so a counting mistake
    /// there cannot hide in both.
    /// </summary>
    sealed class OwnCount
    {
        public int Shots, Hits, Kills, Money, Damage;
        public bool Attached;

        /// <summary>
        /// Meant to be called repeatedly: it returns without effect until the level is loaded and
        /// its enemy managers are initialized. Attached then stops further calls from adding the
        /// listeners twice, which would double the totals.
        /// </summary>
        public void TryAttach()
        {
            if (Attached) return;
            var manager = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).FirstOrDefault();
            var level = manager?.LevelConfig?.Level;
            // A stage without an enemy manager does not hold this up; only a manager that is
            // present but not initialized does.
            if (level == null || !manager!.IsLevelLoaded || level.Stages.Any(s => s.EnemyManager is { IsInitialized: false })) return;
            var player = manager.LevelConfig!.PlayerUnit!;
            foreach (var stage in level.Stages)
                foreach (var enemy in stage.EnemyManager?.EnemiesOnStage ?? Array.Empty<Unit>())
                    enemy.Health!.OnDeath.AddListener(_ => Kills++);
            foreach (var gun in player.WeaponController!.AvailableWeapons) Watch(gun, player);
            // Guns gained during the level are hooked as they arrive, or their shots would be
            // missing.
            player.WeaponController.OnWeaponUnlocked.AddListener(g => Watch(g, player));
            player.Health!.OnDamageApplied.AddListener(d => Damage += d.Damage);
            SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<Money>()).Single().OnMoneyAdded.AddListener(n => Money += n);
            Attached = true;
        }

        void Watch(Weapon gun, PlayerUnit player)
        {
            // A shot counts as a hit once, however many of its bullets strike an enemy.
            gun.OnShoot.AddListener(() => Shots++);
            gun.OnTargetHit.AddListener(h =>
            {
                // Strikes on things without a Unit, such as scenery, and on the player are left
                // out.
                if (h.Target.GetComponent<Unit>() is { } u && u != player && h.FirstOfShot) Hits++;
            });
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void The_win_screen_shows_what_the_play_events_add_up_to(int level, int seed)
    {
        GameSaver.Save.LevelsData.Level = level;
        GameSaver.Save.LevelsData.PassThrough = level;
        // Level 0 runs with the tutorial still to be done; later levels start with it completed.
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = level > 0;
        GameSaver.SaveChanged();
        var count = new OwnCount();

        var run = Play(AutoplayMode.Win, seed, count.TryAttach);
        // Captured before the extra frames, so the stats must match the totals at the finish even
        // though they are read 2 s later.
        var finished = (count.Shots, count.Hits, count.Kills, count.Money, count.Damage);
        Frames(120); // the win screen comes after its delay

        Assert.True(run.Won);
        Assert.True(count.Attached);
        var stats = LevelStats.Current!;
        Assert.Equal(finished, (stats.Shots, stats.Hits, stats.Kills, stats.MoneyEarned, stats.DamageTaken));
        Assert.True(count.Kills > 0 && count.Shots >= count.Hits && count.Hits > 0);
        var shown = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<UiText>()).Single(t => t.SceneObject.Name == "winStats").Text;
        Assert.Contains($"Kills {count.Kills}", shown);
        Assert.Contains($"({count.Hits}/{count.Shots})", shown);
        Assert.Contains($"Money +{count.Money}", shown);
        Assert.Contains($"Damage taken {count.Damage}", shown);
        // The level's clock must show less than the whole run, which is run.Frames times the frame
        // length.
        Assert.True(stats.Seconds > 1 && stats.Seconds < run.Frames * C_FRAME, $"{stats.Seconds} s over {run.Frames} frames");
        // The first win is a best time, and it is kept beside the save.
        Assert.True(stats.IsNewBest);
        Assert.Contains(SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<UiText>()), t => t.SceneObject.Name == "newBest");
        Restart();
        // The stored time is kept to hundredths, so 41.237 s is expected back as 41.24.
        Assert.Equal(Math.Round(stats.Seconds, 2), LevelStatsStore.Get(LevelName(level))!.BestSeconds, 3);
    }

    [Fact]
    public void A_loss_shows_how_many_rooms_were_cleared()
    {
        var run = Play(AutoplayMode.Lose, 1);
        Frames(120);

        Assert.False(run.Won);
        var shown = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<UiText>()).Single(t => t.SceneObject.Name == "loseRooms").Text;
        // The total depends on the level's content, so only the zero is fixed.
        Assert.Matches(@"^0 of \d+ rooms cleared$", shown);
        Assert.False(File.Exists(LevelStatsStore.FilePath));
    }

    /// <summary>
    /// The save refers to a level by index but the stats store by name, so the name is looked up in
    /// the level list. An index past its end throws.
    /// </summary>
    static string LevelName(int index)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot.Path, "config", "Levels.json")));
        return doc.RootElement.GetProperty("levels")[index].GetString()!;
    }
}
