/*
 * Checks the arrows on the HUD that point to enemies outside the view. Build extends the level of
 * LevelWorldTest with a camera, a canvas and an EnemyPointersHolder whose template makes plain
 * arrows. StartStage brings a stage to life, tests move or kill its enemies, and PointerOf finds
 * the arrow serving a given enemy. An arrow can be enabled, meaning assigned to an enemy, while
 * its icon is hidden because that enemy is in view.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Flow;

namespace Roombreak.Game.Tests.Combat;

public class EnemyPointerTests : LevelWorldTest
{
    const float C_ARROW = 40f;
    EnemyPointersHolder _holder = null!;
    Camera _camera = null!;

    /// <summary>
    /// Takes one enemy count per stage: Build(1, 3) makes a first stage with one enemy and a second
    /// with three.
    /// </summary>
    void Build(params int[] enemiesPerStage)
    {
        BuildLevel(enemiesPerStage, extra: _ =>
        {
            var cam = new SceneObject("camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0, 1, 0);
            // The half turn also flips the sides: world -x lies to the right on screen and +x to
            // the left, which the positions in the tests rely on.
            cam.Transform.Rotation = MathUtil.Euler(0, 180, 0); // looking along -z
            _camera = cam.AddComponent<Camera>();
            var canvas = Ui.CreateCanvas("hud");
            var area = Ui.CreateStretched("screen", canvas.Transform);
            var holderRect = Ui.CreateStretched("pointers", canvas.Transform);
            // woken with its fields set, as the content's copy is
            holderRect.SceneObject.SetActive(false);
            _holder = holderRect.SceneObject.AddComponent<EnemyPointersHolder>();
            _holder._levelLogic = Level;
            _holder._screenRectTransform = area;
            _holder._pointerTemplate = new Template("Pointer", p =>
            {
                // built inactive so that it wakes with its fields set, as a content copy does
                var o = new SceneObject("pointer", p) { Layer = Layers.C_UI };
                o.SetActive(false);
                var rt = o.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(C_ARROW, C_ARROW);
                var arrow = o.AddComponent<EnemyUIPointer>();
                arrow._rect = rt;
                arrow._icon = o.AddComponent<UiImage>();
                o.SetActive(true);
                return o;
            });
            holderRect.SceneObject.SetActive(true);
        });
    }

    /// <summary>
    /// Stages must be started in order. The first starts with the level; a later one opens when the
    /// enemies of the stage before it are dead, and then needs the arrival. The assert stops a test
    /// whose stage never began.
    /// </summary>
    void StartStage(int index)
    {
        if (index == 0) Level.StartLevel();
        else KillAll(index - 1);
        Frames(2);
        Arrive();
        Assert.True(Stages[index].IsStageStarted);
    }

    /// <summary>
    /// Single throws when the enemy has no enabled arrow or has two, so calling this is already a
    /// check.
    /// </summary>
    EnemyUIPointer PointerOf(Unit enemy) => _holder.Pointers.Single(p => p.IsEnabled && p.TargetEnemy == enemy);

    [Fact]
    public void Arrows_for_the_most_crowded_stage_are_made_with_the_level_and_a_stage_start_makes_none()
    {
        Build(1, 3);
        // A copy of the list, to be compared later with the holder's current one.
        var made = _holder.Pointers.ToList();
        // The largest stage decides, not the sum: max(1, 3) = 3, not 4.
        Assert.Equal(3, made.Count);
        Assert.All(made, p => Assert.False(p.IsEnabled || p.IconShown));
        StartStage(0);
        StartStage(1);
        Frames(2);
        // The same three arrows in the same order, so neither stage start made or replaced any.
        Assert.Equal(made, _holder.Pointers.ToList());
        Assert.All(Enemies[1], e => Assert.NotNull(PointerOf(e)));
    }

    [Fact]
    public void Enemies_on_screen_get_arrows_without_icons()
    {
        Build(2);
        StartStage(0);
        Frames(2);
        Assert.Equal(2, _holder.Pointers.Count);
        Assert.All(Enemies[0], e => Assert.False(PointerOf(e).IconShown));
    }

    [Fact]
    public void An_enemy_off_the_bottom_left_gets_its_arrow_in_the_corner()
    {
        Build(1);
        StartStage(0);
        var enemy = Enemies[0][0];
        enemy.Transform.Position = new Vector3(60, -40, -10);
        var p = _camera.WorldToScreenPoint(enemy.Transform.Position);
        // Confirms the premise first; otherwise a changed camera could make the corner check fail
        // for a misleading reason.
        Assert.True(p.X < 0 && p.Y < 0, $"the enemy should be off the bottom-left, is at {p}");
        Frames(2);
        var arrow = PointerOf(enemy);
        Assert.True(arrow.IconShown);
        // The arrow's centre stays half its size inside the screen: 40 / 2 = 20, so it sits at
        // (20, 20).
        Assert.Equal(new Vector2(C_ARROW / 2, C_ARROW / 2), new Vector2(arrow.Transform.Position.X, arrow.Transform.Position.Y));
    }

    [Fact]
    public void An_enemy_straight_right_of_the_player_gets_an_unturned_arrow_at_the_right_edge()
    {
        Build(1);
        StartStage(0);
        var enemy = Enemies[0][0];
        var player = Player.Transform.Position;
        enemy.Transform.Position = new Vector3(player.X - 40, player.Y, player.Z); // -x is screen right
        Frames(3);
        var arrow = PointerOf(enemy);
        Assert.True(arrow.IconShown);
        // The screen is 1280 wide, so the centre stops at 1280 - 20 = 1260. Level with the player,
        // the arrow keeps the player's screen height and an angle of 0, which points right.
        Assert.Equal(1280 - C_ARROW / 2, arrow.Transform.Position.X, 3);
        Assert.Equal(_holder.PlayerPosition.Y, arrow.Transform.Position.Y, 2);
        Assert.Equal(0f, arrow.Angle, 2);
    }

    [Fact]
    public void Arrows_are_freed_by_deaths_and_stage_ends_and_reused_by_the_next_stage()
    {
        // The second stage needs three arrows, so it can't do without the one that the kill below
        // sets free.
        Build(2, 3);
        StartStage(0);
        var first = Enemies[0][0];
        // Moved out of view so that the icon is showing; otherwise finding it hidden after the
        // kill would prove nothing.
        first.Transform.Position = new Vector3(60, 1, -10);
        Frames(2);
        var arrow = PointerOf(first);
        Kill(first);
        // No frame has passed since the kill, so the arrow must be released by the death itself.
        Assert.False(arrow.IsEnabled);
        Assert.False(arrow.IconShown);

        StartStage(1);
        Assert.Equal(3, _holder.Pointers.Count); // two reused, one new
        Assert.All(Enemies[1], e => Assert.True(PointerOf(e).IsEnabled));
        Assert.Contains(_holder.Pointers, p => p == arrow && p.IsEnabled);
    }
}
