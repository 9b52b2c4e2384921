/*
 * Tests a boss that flees to the next stage when first hurt and shields itself briefly after later
 * hits. Build sets up two stages and puts the boss in the first, with references to both enemy
 * managers and to the post it runs to. Hits go through the boss's health, and the tests follow its
 * effects on navigation, on the managers' enemy lists and on stage completion. Stage 0 must have
 * started before a hit counts, which Build takes care of.
 */
using Roombreak.Engine;
using Roombreak.Game.Tests.Flow;

namespace Roombreak.Game.Tests.Units;

public class BossAITests : LevelWorldTest
{
    const float C_SHIELD = 0.5f;
    Unit _boss = null!;
    BossAI _bossAI = null!;
    Transform _post = null!;

    /// <summary>Stage 0 holds the boss (its last enemy) and <paramref name="others"/> more; stage 1 one enemy.</summary>
    void Build(int others = 1)
    {
        BuildLevel(new[] { others, 1 }, (i, stage) =>
        {
            // The boss needs the enemy managers of both stages, so it is built in the callback for
            // stage 1, when stage 0 already exists.
            if (i != 1) return;
            var first = Stages[0].EnemyManager!;
            _boss = BuildEnemy("boss", first.Transform, new Vector3(0, 0, -12));
            _boss.Health!._maxHealth = 3;
            var navigation = _boss.SceneObject.AddComponent<UnitNavigation>();
            navigation._unit = _boss;
            navigation._navAgent = _boss.SceneObject.AddComponent<NavAgent>();
            _boss._navigation = navigation;
            // The post begins as a child of the boss, at a world position 18 m further along -z.
            _post = new SceneObject("boss post", _boss.Transform).Transform;
            _post.Position = new Vector3(0, 0, -30);
            _bossAI = _boss.SceneObject.AddComponent<BossAI>();
            _bossAI._unit = _boss;
            _bossAI._targetPosition = _post;
            _bossAI._currentEnemyManager = first;
            _bossAI._targetEnemyManager = stage.EnemyManager;
            _bossAI._shieldDelayAfterDamaged = C_SHIELD;
        });
        Level.StartLevel();
        Arrive(); // stage 0 started: its enemies, the boss among them, can be hurt
    }

    void Hit() => _boss.Health!.ApplyDamage(new DamageInfo(1, Vector3.Zero, 0f, Vector3.Zero));

    void BossArrives()
    {
        // The boss is put on its post directly instead of walking there; the frames after it let
        // the arrival be noticed.
        _boss.Transform.Position = _post.Position;
        Frames(2);
    }

    [Fact]
    public void The_first_hit_sends_it_to_the_next_stage_and_later_hits_shield_it()
    {
        Build();
        Assert.Null(_post.Parent); // the post stays put while the boss moves
        Hit();
        Assert.False(_boss.Health!.CanBeDamaged);
        Assert.DoesNotContain(_boss, Stages[0].EnemyManager!.EnemiesOnStage!);
        Assert.Contains(_boss, Stages[1].EnemyManager!.EnemiesOnStage!);
        Assert.Equal(_post.Position with { Y = 0 }, _boss.Navigation!.Target);
        Assert.False(Stages[0].IsStageCompleted); // the other enemy still lives

        BossArrives();
        Assert.True(_boss.Health.CanBeDamaged);
        Hit();
        // Two of the three health points are gone: one from the hit that started the move, one
        // from this hit.
        Assert.Equal(1, _boss.Health.CurrentHealth);
        Assert.False(_boss.Health.CanBeDamaged);
        Frames(20); // 0.33 s: the shield still holds
        Assert.False(_boss.Health.CanBeDamaged);
        // 35 frames in all make 0.58 s, past the 0.5 s delay.
        Frames(15);
        Assert.True(_boss.Health.CanBeDamaged);
    }

    [Fact]
    public void Leaving_as_the_last_living_enemy_completes_the_stage_at_once()
    {
        Build();
        KillAll(0);
        // The boss is still listed in stage 0 and alive, so killing the others does not complete
        // it.
        Assert.False(Stages[0].IsStageCompleted);
        Hit();
        Assert.True(Stages[0].IsStageCompleted);
    }

    [Fact]
    public void A_boss_killed_by_its_first_hit_still_moves_to_the_next_stage_and_counts_there()
    {
        Build(others: 0);
        // With one health point left, the hit that triggers the move is also the fatal one.
        _boss.Health!._currentHealth = 1;
        Hit();
        Assert.False(_boss.Health.IsAlive);
        Assert.True(Stages[0].IsStageCompleted); // nobody left in stage 0
        Assert.Contains(_boss, Stages[1].EnemyManager!.EnemiesOnStage!);
        Frames(3);
        // A dead boss is handed over to the next stage's list but must not walk there.
        Assert.False(_boss.Navigation!.IsMoving);
        Arrive();
        Kill(Enemies[1][0]); // two deaths counted against two tracked enemies
        Assert.True(Stages[1].IsStageCompleted);
    }
}
