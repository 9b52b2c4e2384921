/*
 * Plays levels with the autoplayer and reports how much of the tick time went into physics steps.
 * After one unmeasured level, each seed gets a new save, and the physics counters are read before
 * and after every level.
 */
using System.Diagnostics;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.HeadlessBench;

public static partial class Program
{
    // ---- physics -------------------------------------------------------------------------------

    /// <summary>The physics step's share of the warm headless tick, with the deterministic step and awake-body counts.</summary>
    static int PhysicsShare(int levels, int seeds)
    {
        string dir = TempDir("physics");
        Session.Init(dir);
        Console.WriteLine($"physics step in the headless tick: {levels} levels x seeds 1-{seeds}, after one warm-up level");
        var session = new Session();
        GameRandom.Seed(99);
        session.PlayLevel();
        double tick = 0, step = 0;
        long steps = 0, awake = 0;
        for (int s = 1; s <= seeds; s++)
        {
            NewSave(dir);
            GameRandom.Seed(s);
            for (int l = 0; l < levels; l++)
            {
                // The counters run on across levels, so only differences count. They are read
                // after NewSave, so its engine reset falls outside the difference.
                long s0 = Physics.StepCount, a0 = Physics.AwakeBodySteps, t0 = Physics.StepTicks;
                var r = session.PlayLevel();
                if (!r.Won) { Console.WriteLine($"  seed {s} {r.Name}: LOST"); return 1; }
                tick += r.TickMs;
                // Stopwatch ticks become milliseconds, the unit of TickMs, so the two sums can be
                // divided.
                step += (Physics.StepTicks - t0) * 1000.0 / Stopwatch.Frequency;
                steps += Physics.StepCount - s0;
                awake += Physics.AwakeBodySteps - a0;
            }
        }
        Console.WriteLine($"  {steps} steps, {(double)awake / Math.Max(1, steps):F2} awake moving bodies per step on average ({awake} body-steps)");
        Console.WriteLine($"  step {step:F0} ms of {tick:F0} ms of ticks: {100 * step / tick:F1}% ({1000 * step / Math.Max(1, steps):F1} us per step)");
        TryDelete(dir);
        return 0;
    }
}
