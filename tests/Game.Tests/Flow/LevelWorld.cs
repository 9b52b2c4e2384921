using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

/// <summary>
/// A level built in code: a player that walks only when a test moves it (no navigation grid, so a
/// walk ends when <see cref="Arrive"/> puts the player on its target), and stages in a row along −z,
/// each with an enemy tracker and its enemies.
/// </summary>
public abstract class LevelWorldTest : GameTest
{
    const float C_KICK_DELAY = 0.2f;
    const float C_KICK_DURATION = 0.4f;
    /// <summary>Frames that cover a whole kick, with a margin.</summary>
    protected const int C_KICK_FRAMES = 30;

    protected PlayerUnit Player = null!;
    protected LevelConfig Config = null!;
    protected DoorKickLevel Level = null!;
    protected readonly List<LevelStage> Stages = new();
    protected readonly List<List<Unit>> Enemies = new();
    protected readonly List<string> Heard = new();

    /// <summary>Builds the level with one stage per entry (its enemy count) and initialises it as the level manager would.</summary>
    protected void BuildLevel(int[] enemiesPerStage, Action<int, LevelStage>? tweak = null, Action<Scene>? extra = null, bool doors = false)
    {
        LoadSingle("Level", scene =>
        {
            var game = new SceneObject("game");
            Config = game.AddComponent<LevelConfig>();
            Player = BuildPlayer();
            Config._playerUnit = Player;

            var root = new SceneObject("level");
            Level = root.AddComponent<DoorKickLevel>();
            Level._startPosition = Point("level start", root.Transform, new Vector3(0, 0, 5));
            for (int i = 0; i < enemiesPerStage.Length; i++)
            {
                var stage = BuildStage(i, root.Transform, enemiesPerStage[i]);
                if (doors) stage._stageDoor = BuildDoor(stage);
                tweak?.Invoke(i, stage);
                Stages.Add(stage);
            }
            extra?.Invoke(scene);
        });
        Level.Initialize(Config);
        Level.OnStageStart.AddListener(() => Heard.Add("level stage start " + Level.CurrentStageIndex));
        Level.OnStageComplete.AddListener(() => Heard.Add("level stage complete " + Level.CurrentStageIndex));
        Level.OnLevelFinished.AddListener(() => Heard.Add("level finished " + Level.IsLevelSuccessed));
        Frames(2); // first frame: the trackers start waiting; second: they collect their enemies
    }

    static Transform Point(string name, Transform? parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        return o.Transform;
    }

    static PlayerUnit BuildPlayer()
    {
        var o = new SceneObject("player");
        var health = o.AddComponent<HealthSystem>();
        health._maxHealth = 5;
        var input = o.AddComponent<PlayerInput>();
        var agent = o.AddComponent<NavAgent>();
        var navigation = o.AddComponent<UnitNavigation>();
        var player = o.AddComponent<PlayerUnit>();
        var kicker = o.AddComponent<KickObjectsLogic>();
        kicker._unit = player;
        kicker._doorKickDelay = C_KICK_DELAY;
        kicker._doorKickDuration = C_KICK_DURATION;
        player._doorKickLogic = kicker;
        navigation._navAgent = agent;
        navigation._unit = player;
        player._healthSystem = health;
        player._navigation = navigation;
        player._playerInput = input;
        return player;
    }

    LevelStage BuildStage(int index, Transform levelRoot, int enemyCount)
    {
        float z = -20f * index;
        var o = new SceneObject("stage " + index, levelRoot);
        var stage = o.AddComponent<LevelStage>();
        stage._startPosition = Point("start", o.Transform, new Vector3(0, 0, z - 4));
        stage._finishPosition = Point("finish", o.Transform, new Vector3(0, 0, z - 15));
        var trackerObject = new SceneObject("enemies", o.Transform);
        var tracker = trackerObject.AddComponent<StageEnemyManager>();
        tracker._stage = stage;
        tracker._targetsParent = new SceneObject("targets", o.Transform).Transform;
        stage._enemyManager = tracker;
        var enemies = new List<Unit>();
        for (int e = 0; e < enemyCount; e++) enemies.Add(BuildEnemy($"enemy {index}.{e}", trackerObject.Transform, new Vector3(e * 2f, 0, z - 10)));
        Enemies.Add(enemies);
        int i = index;
        stage.OnStageStarted.AddListener(() => Heard.Add("stage started " + i));
        stage.OnStageCompleted.AddListener(() => Heard.Add("stage completed " + i));
        return stage;
    }

    protected static Unit BuildEnemy(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var health = o.AddComponent<HealthSystem>();
        var mover = o.AddComponent<UnitMoveToTarget>();
        mover._targetPosition = Point("post", o.Transform, at + new Vector3(0, 0, 2));
        var ai = o.AddComponent<EnemyAI>();
        var unit = o.AddComponent<Unit>();
        unit._healthSystem = health;
        unit._mover = mover;
        unit._enemyAI = ai;
        unit._modelObject = new SceneObject("model", o.Transform);
        ai._unit = unit;
        return unit;
    }

    /// <summary>A door in a frame (its parent) a little before the stage's start point, kicked from 1 m in front.</summary>
    static KickableObject BuildDoor(LevelStage stage)
    {
        var frame = new SceneObject("door frame", stage.Transform);
        var door = new SceneObject("door", frame.Transform);
        door.Transform.Position = stage._startPosition!.Position + new Vector3(0, 0, 2);
        var kickable = door.AddComponent<KickableObject>();
        kickable._kickPosition = Point("kick spot", door.Transform, door.Transform.Position + new Vector3(0, 0, 1));
        return kickable;
    }

    /// <summary>Walks to the door, kicks it, and walks to the start point.</summary>
    protected void KickThrough()
    {
        Arrive();
        Frames(C_KICK_FRAMES);
        Arrive();
    }

    /// <summary>Puts the player on its walk target; the walk ends in the next frame.</summary>
    protected void Arrive()
    {
        var target = Player.Navigation!.Target;
        Player.Transform.Position = new Vector3(target.X, Player.Transform.Position.Y, target.Z);
        Frames(2);
    }

    protected static void Kill(Unit enemy) => enemy.Health!.ForceKill();

    protected void KillAll(int stage)
    {
        foreach (var e in Enemies[stage]) Kill(e);
    }
}
