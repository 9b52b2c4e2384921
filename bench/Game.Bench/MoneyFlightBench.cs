using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roombreak.Engine;

namespace Roombreak.Game.Bench;

/// <summary>
/// One frame of the money magnet with a burst of coins in flight, against the same frame with
/// none; the flight pass should allocate nothing. Time is stopped so the coins never land.
/// Run: dotnet run -c Release --project bench/Game.Bench -- --filter '*MoneyFlightBench*'
/// </summary>
[MemoryDiagnoser]
public class MoneyFlightBench
{
    const float C_FRAME = 1f / 60f;

    [Params(0, 20)]
    public int Flying { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        var player = new SceneObject("player");
        var mover = player.AddComponent<MoneyObjectMover>();
        mover._movingPath = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        mover._scaleChange = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        GameLoop.Tick(C_FRAME);
        for (int i = 0; i < Flying; i++)
        {
            var coin = new SceneObject("coin").AddComponent<MoneyObject>();
            float a = i * MathF.Tau / Math.Max(1, Flying);
            coin.Transform.Position = new Vector3(MathF.Sin(a) * 1.5f, 0.3f, MathF.Cos(a) * 1.5f);
            mover.MoveMoney(coin);
        }
        Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) GameLoop.Tick(C_FRAME);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(C_FRAME);
}
