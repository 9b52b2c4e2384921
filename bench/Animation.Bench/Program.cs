using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Roombreak.Engine;

BenchmarkRunner.Run<AnimatorBench>(args: args);

/// <summary>
/// One frame of the animators of a busy room: humanoid rigs on the shipped player controller,
/// running with the body layer shooting and the hit layer reacting. Target: well under 1 ms for
/// 20 characters, so animation stays a small part of a 16 ms frame.
/// </summary>
[MemoryDiagnoser, InProcess]
public class AnimatorBench
{
    sealed class Stand : StateMachineBehaviour
    {
        public float _kickTime = 0f, _exitTime = 0f;
    }

    Animator[] _animators = Array.Empty<Animator>();
    int _frame;

    [Params(1, 20)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        foreach (var n in new[] { "KickStateBehaviour", "ShootAction", "ReactionAction", "DamageState" })
            StateBehaviourTypes.Register(typeof(Stand), n);
        _animators = new Animator[Characters];
        for (int i = 0; i < Characters; i++)
        {
            var rig = HumanoidRig.Create("c" + i, Color.Blue, Color.Black);
            var a = rig.SceneObject.AddComponent<Animator>();
            a.ControllerName = "Player";
            a.SetBool("IsRunning", true);
            a.SetLayerWeight(1, 1f);
            a.SetLayerWeight(2, 1f);
            _animators[i] = a;
        }
        for (int f = 0; f < 30; f++) GameLoop.Tick(1f / 60f);
    }

    [Benchmark]
    public void OneFrame()
    {
        // keep every layer busy: a shot every 20 frames, a hit every 45
        _frame++;
        foreach (var a in _animators)
        {
            if (_frame % 20 == 0) a.SetTrigger("Shoot");
            if (_frame % 45 == 0) { a.SetInteger("DamageIndex", _frame & 1); a.SetTrigger("Damaged"); }
        }
        GameLoop.Tick(1f / 60f);
    }
}
