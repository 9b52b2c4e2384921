using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roombreak.Engine;

namespace Roombreak.Game.Bench;

/// <summary>
/// One frame of a room of awake enemies (the shipped grunt template) re-aiming at the player,
/// against the same frame with none; the aiming loop should allocate nothing. Nobody is hurt: the enemies have no level, so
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
        // the shipped enemy, quick to react so every one of them is aiming by the measured frames
        ContentRoot.Reset();
        Content.Init(typeof(LevelStage).Assembly);
        var config = new EnemyUnitConfig { _reactionTime = Vector2.Zero, _maxVisionDistance = 100f };
        var template = Content.Template("templates/enemies/Grunt.json");
        for (int i = 0; i < Enemies; i++)
        {
            var o = template.Instantiate(new Vector3(i * 2f - Enemies, 0f, 12f), Quaternion.Identity, null);
            o.GetComponent<UnitConfigApplier>()!._unitConfig = config;
            o.GetComponent<EnemyAI>()!.SetupEnemy(player.Transform, stage);
        }
        GameLoop.Tick(C_FRAME);
        stage._stageDoor.KickObject();
        for (int i = 0; i < 30; i++) GameLoop.Tick(C_FRAME);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(C_FRAME);
}
