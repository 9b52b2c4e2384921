using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roombreak.Engine;

namespace Roombreak.Game.Bench;

/// <summary>
/// One frame of a room of awake enemies re-aiming at the player, against the same frame with
/// none; the aiming loop should allocate nothing. Nobody is hurt: the enemies have no level, so
/// the player never counts as damageable and they hold fire.
/// Run: dotnet run -c Release --project bench/Game.Bench -- --filter '*EnemyAimBench*'
/// </summary>
[MemoryDiagnoser]
public class EnemyAimBench
{
    const float C_FRAME = 1f / 60f;

    [Params(0, 10)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        var player = new SceneObject("player");
        var room = new SceneObject("room");
        var stage = room.AddComponent<LevelStage>();
        stage._stageDoor = new SceneObject("door", room.Transform).AddComponent<KickableObject>();
        var config = new EnemyUnitConfig { _reactionTime = Vector2.Zero, _maxVisionDistance = 100f };
        for (int i = 0; i < Enemies; i++)
        {
            var o = new SceneObject("enemy " + i);
            o.Transform.Position = new Vector3(i * 2f - Enemies, 0f, 12f);
            var unit = o.AddComponent<Unit>();
            var applier = o.AddComponent<UnitConfigApplier>();
            applier._unitConfig = config;
            var targeter = o.AddComponent<UnitTargeter>();
            targeter._target = new SceneObject("aim", o.Transform).Transform;
            targeter._unitRoot = o.Transform;
            targeter._movingSpeed = 30f;
            var ai = o.AddComponent<EnemyAI>();
            ai._unit = unit;
            ai._unitConfigApplier = applier;
            ai._unitTargeter = targeter;
            ai.SetupEnemy(player.Transform, stage);
        }
        GameLoop.Tick(C_FRAME);
        stage._stageDoor.KickObject();
        for (int i = 0; i < 30; i++) GameLoop.Tick(C_FRAME);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(C_FRAME);
}
