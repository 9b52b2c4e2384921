/*
 * Plays the real first level with a simulated pointer up to the closing lesson, once for each
 * choice of enemy shot first. The path is fixed: start the level, shoot one enemy, swipe to leap,
 * wait for the last screen. Only then are the layers of the standing enemy's renderers compared
 * with what the main and lesson cameras draw, and again after the screen is closed. Each wait has
 * a time limit, so a step that never comes fails with its own message.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Interface;

/// <summary>The first level's closing lesson points at the enemy still standing: its camera draws that enemy over a dimmed picture.</summary>
public sealed class LessonHighlightTests : FullGameRun
{
    readonly PersonAtThePointer _person = new();

    /// <summary>
    /// Gives null when no loaded scene holds a T, which lets it be polled while the level is still
    /// loading.
    /// </summary>
    static T? Find<T>() where T : class => SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<T>()).FirstOrDefault();

    static IEnumerable<MeshRenderer> Renderers(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>();

    /// <summary>
    /// Tries at most 27 times, as t grows by 0.3 up to 8. A failed click adds a short wait before
    /// the next try. The result comes from the enemy's health, so a kill by the last shot still
    /// counts.
    /// </summary>
    bool ShootDown(Unit enemy)
    {
        for (float t = 0; t < 8f && enemy.Health!.IsAlive; t += 0.3f)
        {
            if (!_person.ClickUnit(enemy)) _person.Wait(0.1f);
            _person.Wait(0.22f);
        }
        return !enemy.Health!.IsAlive;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_closing_lesson_draws_the_enemy_left_standing_over_a_dimmed_picture(bool otherFirst)
    {
        // A fixed seed makes the run repeatable.
        GameRandom.Seed(3);
        var boot = SceneManager.LoadScene(Content.C_MAIN_SCENE);
        GameLoop.Tick(C_FRAME);
        Assert.True(boot.IsDone && boot.Scene != null, boot.Error ?? "the main scene did not load");
        LevelManager? manager = null;
        Assert.True(_person.Until(() => (manager = Find<LevelManager>()) is { IsLevelLoaded: true }, 5f), "the level did not load");
        var level = manager!.LevelConfig!.Level!;
        var lesson = Find<FirstTutorialLogic>()!;
        _person.Wait(0.5f);
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Assert.True(_person.Until(() => lesson._firstScreen is { ActiveInHierarchy: true }, 15f), "the first lesson never showed");
        var first = lesson._firstEnemy!;
        var other = level.Stages[0].EnemyManager!.EnemiesOnStage!.First(e => e != first);
        // The enemy left standing may be the tutorial's own first enemy or another, so the
        // highlight cannot be tied to one fixed model.
        var (shot, standing) = otherFirst ? (other, first) : (first, other);

        Assert.True(ShootDown(shot), "the enemy did not fall");
        Assert.True(_person.Until(() => lesson._secondScreen is { ActiveInHierarchy: true }, 1f), "no dodge lesson");
        _person.Swipe(otherFirst ? -220f : 220f, 0f);
        Assert.True(_person.Until(() => lesson._thirdScreen is { ActiveInHierarchy: true }, 4f), "no closing lesson after the leap");
        _person.Wait(0.1f);

        var main = Camera.Main!;
        var highlight = lesson._tutorialCamera!;
        int layer = Layers.NameToLayer(FirstTutorialLogic.C_TUTORIAL_LAYER);
        // Listed once while highlighted, so the very same renderers can be checked again after the
        // lesson closes.
        var parts = Renderers(standing.Model!).ToList();
        Assert.NotEmpty(parts);
        // every part of the standing enemy (gun and gear too) is drawn by the lesson camera alone, after the main one
        Assert.All(parts, r => Assert.True(highlight.DrawsLayer(r.SceneObject.Layer) && !main.DrawsLayer(r.SceneObject.Layer), $"{r.SceneObject.Name} is not highlighted"));
        // The tint dims what the main camera drew only if the lesson camera comes later and has
        // something to draw.
        Assert.True(highlight.Depth > main.Depth && highlight.ScreenTint.A > 0f && highlight.HasSomethingToDraw(), "nothing dims the picture under the enemy");
        // The reverse check: within the level, a renderer on the tutorial layer must belong to the
        // standing enemy.
        Assert.True(Renderers(level.SceneObject).Where(r => r.SceneObject.Layer == layer).All(r => parts.Contains(r)), "something other than the standing enemy is highlighted");

        // The closing screen ignores taps at first, so the click has to wait.
        _person.Wait(1f);
        _person.Click(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Assert.True(_person.Until(() => lesson._thirdScreen is not { ActiveInHierarchy: true }, 1f), "the closing lesson stayed up");
        Assert.All(parts, r => Assert.True(main.DrawsLayer(r.SceneObject.Layer), $"{r.SceneObject.Name} stayed on the highlight layer"));
        // With the enemy back on the main camera's layers, nothing is left for this camera, and
        // its tint must go as well.
        Assert.False(highlight.HasSomethingToDraw(), "the picture stays dimmed after the lesson");
    }
}
