/*
 * Advances each layer of the animator's state machine and moves layers between states by
 * conditions, exit times or direct requests. Step runs StepLayer on the layers in order and then
 * calls ApplyPose, which reads the states, times and fade progress left in the LayerRun objects.
 * Transitions and calls to CrossFade meet in SwitchTo, which starts a fade or switches at once.
 * Behaviours are called in the middle of a step and may replace the controller, so the code
 * compares its saved layer array with _layers before going on.
 */
namespace Roombreak.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Next is -1 while no fade runs; during a fade Current is the state fading out and Next the
    /// one fading in. Times are not wrapped, so 2.25 in a looping state means a quarter into the
    /// third pass; exit times and clip events rely on the whole part to count loops.
    /// </summary>
    sealed class LayerRun
    {
        public float Weight;
        public int Current;
        public float CurrentTime;      // normalised
        public int Next = -1;
        public float NextTime;         // normalised
        public float FadeElapsed, FadeDuration;
        public bool Started;
        public bool InFade => Next >= 0;
        /// <summary>
        /// A zero duration counts as finished, which also avoids dividing zero by zero.
        /// </summary>
        public float FadeProgress => FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
    }

    /// <summary>Advances the layers' states and transitions and poses the bones.</summary>
    protected internal override void Update()
    {
        if (_base == null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        Step(dt);
    }

    /// <summary>Advances the state machine by <paramref name="seconds"/> and poses the bones (Update calls this).</summary>
    internal void Step(float seconds)
    {
        if (_base == null) return;
        var layers = _layers;
        for (int l = 0; l < layers.Length; l++)
        {
            // a behaviour may swap the controller; the old layers are then left alone
            if (!ReferenceEquals(layers, _layers)) break;
            StepLayer(l, seconds);
        }
        // Tested again because a behaviour may have taken the controller away during the loop.
        if (_base != null) ApplyPose();
    }

    void StepLayer(int l, float dt)
    {
        var layers = _layers;
        var run = layers[l];
        var layer = _base!.Layers[l];
        // The starting state is entered on the first step, before time advances, so OnStateEnter
        // sees its start time.
        if (!run.Started)
        {
            run.Started = true;
            Enter(l, run.Current, run.CurrentTime);
            if (!ReferenceEquals(layers, _layers)) return;
        }

        // The time before the step is kept because events and looping exit times ask what was
        // passed between two times, not where playback stands.
        float prev = run.CurrentTime;
        run.CurrentTime += dt * RateOf(l, run.Current);
        FireClipEvents(l, run.Current, prev, run.CurrentTime);
        if (run.InFade)
        {
            float prevNext = run.NextTime;
            run.NextTime += dt * RateOf(l, run.Next);
            FireClipEvents(l, run.Next, prevNext, run.NextTime);
            run.FadeElapsed += dt;
            // The new state is in place and Next cleared before Exit runs, so a behaviour that
            // asks for another state there finds a layer with no fade. Transitions are not
            // searched during a fade, nor on the step that ends it; a trigger set meanwhile keeps
            // its value until a later search.
            if (run.FadeElapsed >= run.FadeDuration)
            {
                int old = run.Current;
                float oldTime = run.CurrentTime;
                run.Current = run.Next;
                run.CurrentTime = run.NextTime;
                run.Next = -1;
                Exit(l, old, oldTime);
            }
        }
        else
        {
            var tr = FindTransition(l, layer, run, prev);
            if (tr != null) Begin(l, tr);
        }

        // Enter and Exit may have swapped the controller, and l and run would then belong to the
        // old layers. Otherwise a state entered in this step also gets its first OnStateUpdate
        // now.
        if (!ReferenceEquals(layers, _layers)) return;
        UpdateBehaviours(l, run.Current, run.CurrentTime);
        if (run.InFade) UpdateBehaviours(l, run.Next, run.NextTime);
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, and within each list the first match
    /// wins, so list order is priority. Exit times are tested only for the state's own transitions.
    /// </summary>
    AnimatorTransition? FindTransition(int l, AnimatorLayer layer, LayerRun run, float prevTime)
    {
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++) // indexed: foreach over the interface boxes an enumerator
        {
            var tr = any[i];
            // Without this, a condition that stays true would restart the state it has already
            // reached.
            if (!tr.CanTransitionToSelf && tr.DestinationIndex == run.Current) continue;
            if (ConditionsHold(tr)) return tr;
        }
        var state = layer.States[run.Current];
        bool loop = IsLoop(state);
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is var tr && ExitTimeReached(tr, prevTime, run.CurrentTime, loop) && ConditionsHold(tr)) return tr;
        return null;
    }

    /// <summary>
    /// With exit time 0.75 in a loop, a step from 1.7 to 1.8 gives floor(1.05) = 1 against
    /// floor(0.95) = 0 and passes; the next, 1.8 to 1.9, gives 1 against 1 and does not. If the
    /// conditions fail on the passing step, the transition waits for the next loop. An exit time of
    /// 1 or more, or a state that does not loop, stays reached from then on.
    /// </summary>
    static bool ExitTimeReached(AnimatorTransition tr, float prev, float now, bool loop)
    {
        if (!tr.HasExitTime) return true;
        float e = tr.ExitTime;
        if (e >= 1f || !loop) return now >= e;
        // an exit time inside a loop counts once per loop, as playback passes it
        return MathF.Floor(now - e) > MathF.Floor(prev - e);
    }

    /// <summary>
    /// All conditions must hold, so a transition without any passes at once. Every parameter type
    /// is stored as a float; Equals and NotEqual drop the fraction, so 2.9 equals 2.
    /// </summary>
    bool ConditionsHold(AnimatorTransition tr)
    {
        for (int i = 0; i < tr.ConditionParams.Length; i++)
        {
            var c = tr.Conditions[i];
            float v = _values[tr.ConditionParams[i]];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => (int)v != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Begin(int l, AnimatorTransition tr)
    {
        // a trigger is used up by the transition it fires
        foreach (int p in tr.ConditionParams)
            if (_base!.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        // Runs after the triggers are cleared, so a trigger that a behaviour sets again in
        // OnStateEnter survives.
        SwitchTo(l, tr.DestinationIndex, tr.Offset, tr.Duration);
    }

    /// <summary>Starts <paramref name="state"/>: it enters now; the old state exits when the fade ends (at once for no fade).</summary>
    void SwitchTo(int l, int state, float normalizedTime, float fadeSeconds)
    {
        var run = _layers[l];
        if (!run.Started)
        {
            // nothing has entered yet: the first update enters this state instead of the default
            run.Current = state;
            run.CurrentTime = normalizedTime;
            return;
        }
        // A layer mixes two states at most, so the state fading in first becomes the current one
        // at full weight, and the new fade starts from it.
        if (run.InFade) FinishFade(l);
        if (fadeSeconds > 0f)
        {
            run.Next = state;
            run.NextTime = normalizedTime;
            run.FadeElapsed = 0f;
            run.FadeDuration = fadeSeconds;
            Enter(l, state, normalizedTime);
        }
        else
        {
            // The fields change before either callback, and the new state enters before the old
            // one exits.
            int old = run.Current;
            float oldTime = run.CurrentTime;
            run.Current = state;
            run.CurrentTime = normalizedTime;
            Enter(l, state, normalizedTime);
            Exit(l, old, oldTime);
        }
    }

    void FinishFade(int l)
    {
        var run = _layers[l];
        int old = run.Current;
        float oldTime = run.CurrentTime;
        run.Current = run.Next;
        run.CurrentTime = run.NextTime;
        run.Next = -1;
        Exit(l, old, oldTime);
    }

    /// <summary>Switches a layer to <paramref name="state"/> at once. Layer -1: the first layer that has the state.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => CrossFade(state, 0f, layer, normalizedTime);

    /// <summary>Fades a layer to <paramref name="state"/> over <paramref name="seconds"/>; a running fade is finished first.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a cross-fade lasts >= 0 seconds");
        // A NaN time would make every later comparison with it false, so exit times and events
        // would never be reached.
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "the start time must be a finite number");
        if (!ResolveState(state, layer, out int l, out int s)) return;
        SwitchTo(l, s, normalizedTime, seconds);
    }

    /// <summary>
    /// On false, l and s are not usable: a failed search over all layers leaves l at the last one.
    /// The warning key holds state and layer, so each wrong pair is reported separately.
    /// </summary>
    bool ResolveState(string state, int layer, out int l, out int s)
    {
        l = -1; s = -1;
        if (_base == null) { WarnOnce("no controller", "has no controller; Play does nothing"); return false; }
        if (layer >= 0)
        {
            if (!ValidLayer(layer)) return false;
            l = layer;
            s = _base.Layers[layer].IndexOf(state);
        }
        else
        {
            for (int i = 0; i < _base.Layers.Count && s < 0; i++)
            {
                l = i;
                s = _base.Layers[i].IndexOf(state);
            }
        }
        if (s >= 0) return true;
        WarnOnce("s:" + state + ":" + layer, $"controller '{_base.Name}' has no state '{state}'" + (layer >= 0 ? $" in layer {layer}" : ""));
        return false;
    }

    /// <summary>True while the layer fades from one state to another.</summary>
    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].InFade;

    /// <summary>The state playing on a layer (during a cross-fade, the one fading out).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        ValidLayer(layer) ? Info(layer, _layers[layer].Current, _layers[layer].CurrentTime) : default;

    /// <summary>The state fading in on a layer; no state (empty name) when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        ValidLayer(layer) && _layers[layer].InFade ? Info(layer, _layers[layer].Next, _layers[layer].NextTime) : default;

    AnimatorStateInfo Info(int l, int s, float time)
    {
        var layer = _base!.Layers[l];
        var state = layer.States[s];
        return new AnimatorStateInfo(state.Name, layer.Name, time, LengthOf(state), state.Speed, SpeedParam(state), IsLoop(state));
    }

    /// <summary>
    /// A state without a clip counts as one second long, so its normalised time runs in seconds at
    /// speed 1 and RateOf has a length to divide by.
    /// </summary>
    float LengthOf(AnimatorState state) => _controller!.ClipFor(state)?.Length ?? 1f;
    /// <summary>
    /// The state's own loop flag wins, then the clip's; with neither, the state does not loop.
    /// </summary>
    bool IsLoop(AnimatorState state) => state.Loop ?? _controller!.ClipFor(state)?.Loop ?? false;
    float SpeedParam(AnimatorState state) => state.SpeedParamIndex >= 0 ? _values[state.SpeedParamIndex] : 1f;

    /// <summary>Normalised time gained per second.</summary>
    float RateOf(int l, int s)
    {
        // Speed 1 with a speed parameter of 2 on a half-second clip gives 1 * 2 / 0.5 = 4 passes
        // per second.
        var state = _base!.Layers[l].States[s];
        return state.Speed * SpeedParam(state) / LengthOf(state);
    }

    void Enter(int l, int s, float time)
    {
        var bs = _behaviours[l][s];
        if (bs.Length == 0) return;
        var info = Info(l, s, time);
        foreach (var b in bs) Guard(b, static (b, a, i, l) => b.OnStateEnter(a, i, l), info, l, "OnStateEnter");
    }

    void Exit(int l, int s, float time)
    {
        var bs = _behaviours[l][s];
        if (bs.Length == 0) return;
        var info = Info(l, s, time);
        foreach (var b in bs) Guard(b, static (b, a, i, l) => b.OnStateExit(a, i, l), info, l, "OnStateExit");
    }

    void UpdateBehaviours(int l, int s, float time)
    {
        var bs = _behaviours[l][s];
        if (bs.Length == 0) return;
        var info = Info(l, s, time);
        foreach (var b in bs) Guard(b, static (b, a, i, l) => b.OnStateUpdate(a, i, l), info, l, "OnStateUpdate");
    }

    /// <summary>
    /// An exception from a behaviour is logged and goes no further, so the remaining behaviours and
    /// the rest of the step still run.
    /// </summary>
    void Guard(StateMachineBehaviour b, Action<StateMachineBehaviour, Animator, AnimatorStateInfo, int> call, AnimatorStateInfo info, int layer, string what)
    {
        try { call(b, this, info, layer); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} ({info}) on '{SceneObject?.Name}'"); }
    }

    /// <summary>
    /// Fires events later than from and up to to, so one on the border of two steps fires once.
    /// Paused or backward playback fires none.
    /// </summary>
    void FireClipEvents(int l, int s, float from, float to)
    {
        if (ClipEvent == null || to <= from) return;
        var state = _base!.Layers[l].States[s];
        var clip = _controller!.ClipFor(state);
        if (clip == null || clip.Events.Count == 0) return;
        // an event at 0 fires as the state starts
        if (from == 0f) from = -1e-6f;
        bool loop = IsLoop(state);
        // A looping step from 0.9 to 2.1 checks passes 0 to 2: an event at 0.5 fires once, at 1.5,
        // and one at 0 fires twice, at 1 and 2. Without a loop only pass 0 is checked, so nothing
        // repeats once time runs beyond 1.
        int firstLoop = loop ? (int)MathF.Floor(from) : 0, lastLoop = loop ? (int)MathF.Floor(to) : 0;
        for (int k = firstLoop; k <= lastLoop; k++)
            foreach (var ev in clip.Events)
            {
                float at = k + ev.NormalizedTime;
                if (at > from && at <= to) ClipEvent?.Invoke(ev.Name);
            }
    }
}
