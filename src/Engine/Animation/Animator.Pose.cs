namespace Roombreak.Engine;

public sealed partial class Animator
{
    // bones are the transforms below this object whose names the controller's clips animate
    Transform[] _bones = Array.Empty<Transform>();
    Quaternion[] _bindRot = Array.Empty<Quaternion>(), _rot = Array.Empty<Quaternion>(), _layerRot = Array.Empty<Quaternion>();
    Vector3[] _bindPos = Array.Empty<Vector3>(), _pos = Array.Empty<Vector3>(), _layerPos = Array.Empty<Vector3>();
    float[] _rotW = Array.Empty<float>(), _posW = Array.Empty<float>();
    readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    readonly Dictionary<Transform, (Quaternion Rot, Vector3 Pos)> _bindPose = new();
    readonly Dictionary<AnimationClip, int[]> _trackBones = new();
    readonly HashSet<string> _wanted = new(StringComparer.Ordinal);
    readonly List<Transform> _found = new();
    readonly List<AnimationClip> _clips = new();
    bool _bound;

    /// <summary>Whether the animator writes bone transforms (off: the state machine still runs).</summary>
    public bool WritesPose { get; set; } = true;

    /// <summary>Number of bones the last binding found.</summary>
    public int BoneCount
    {
        get { EnsureBound(); return _bones.Length; }
    }

    /// <summary>The bone transform of that name, or null.</summary>
    public Transform? GetBone(string name)
    {
        EnsureBound();
        return _boneIndex.TryGetValue(name, out int i) ? _bones[i] : null;
    }

    /// <summary>Finds the bones again (after the rig below was rebuilt). Bind poses already seen are kept.</summary>
    public void Rebind()
    {
        _bindPose.Clear();
        _bones = Array.Empty<Transform>();
        InvalidateBinding();
    }

    // The bones are found again at the next pose; the maps of clips already seen are kept while they are the same bones.
    void InvalidateBinding() => _bound = false;

    /// <summary>
    /// Finds the bones now and maps every clip of the controller to them. A level binds its
    /// animators as it loads (<see cref="BindAll"/>), so a character shown mid-level does not.
    /// </summary>
    public void Bind() => EnsureBound();

    /// <summary>Binds every animator of the loaded scenes, on hidden objects too.</summary>
    public static void BindAll()
    {
        var all = new List<Animator>();
        foreach (var scene in SceneManager.LoadedScenes) scene.CollectComponents(all, includeInactive: true);
        foreach (var a in all) a.EnsureBound();
    }

    void EnsureBound()
    {
        if (_bound || SceneObject == null) return;
        _wanted.Clear();
        _found.Clear();
        FillClips();
        foreach (var clip in _clips)
            foreach (var t in clip.Tracks) _wanted.Add(t.Bone);
        bool wantsAny = _wanted.Count > 0;
        if (_base != null) Collect(Transform, _found);
        // a rig built after an early look-up is found on a later one
        _bound = _found.Count > 0 || !wantsAny;
        if (SameBones())
        {
            // another clip set on the same rig (a held gun's): only the new clips need maps
            if (_bound) foreach (var clip in _clips) TrackBones(clip);
            _found.Clear();
            return;
        }
        _boneIndex.Clear();
        _trackBones.Clear();
        _bones = _found.ToArray();
        _found.Clear();
        int n = _bones.Length;
        for (int i = 0; i < n; i++) _boneIndex[_bones[i].SceneObject.Name] = i;
        _bindRot = new Quaternion[n]; _rot = new Quaternion[n]; _layerRot = new Quaternion[n];
        _bindPos = new Vector3[n]; _pos = new Vector3[n]; _layerPos = new Vector3[n];
        _rotW = new float[n]; _posW = new float[n];
        for (int i = 0; i < n; i++)
        {
            var b = _bones[i];
            if (!_bindPose.TryGetValue(b, out var pose)) _bindPose[b] = pose = (b.LocalRotation, b.LocalPosition);
            _bindRot[i] = pose.Rot;
            _bindPos[i] = pose.Pos;
        }
        // Every clip's bone map now, not at its first play in the middle of a fight.
        if (_bound) foreach (var clip in _clips) TrackBones(clip);
    }

    bool SameBones()
    {
        if (_found.Count != _bones.Length || _bones.Length == 0) return false;
        for (int i = 0; i < _bones.Length; i++)
            if (!ReferenceEquals(_found[i], _bones[i])) return false;
        return true;
    }

    // the first transform of each wanted name, depth first
    void Collect(Transform t, List<Transform> bones)
    {
        if (_wanted.Remove(t.SceneObject.Name)) bones.Add(t);
        foreach (var c in t.Children) Collect(c, bones);
    }

    void FillClips()
    {
        _clips.Clear();
        if (_controller == null) return;
        foreach (var layer in _controller.Base.Layers)
            foreach (var s in layer.States)
                if (_controller.ClipFor(s) is { } c) _clips.Add(c);
    }

    /// <summary>
    /// Gives the bone index for each track of the clip, or -1 where the rig has no such bone, so
    /// that sampling needs no name look-ups.
    /// </summary>
    int[] TrackBones(AnimationClip clip)
    {
        if (_trackBones.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++)
            map[i] = _boneIndex.TryGetValue(clip.Tracks[i].Bone, out int b) ? b : -1;
        _trackBones[clip] = map;
        return map;
    }

    void ApplyPose()
    {
        if (!WritesPose) return;
        EnsureBound();
        int n = _bones.Length;
        if (n == 0) return;
        Array.Copy(_bindRot, _rot, n);
        Array.Copy(_bindPos, _pos, n);
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            float weight = l == 0 ? 1f : run.Weight;
            if (weight <= 0f) continue;
            Array.Clear(_rotW, 0, n);
            Array.Clear(_posW, 0, n);
            float fade = run.InFade ? run.FadeProgress : 0f;
            bool any = Accumulate(l, run.Current, run.CurrentTime, 1f - fade);
            if (run.InFade) any |= Accumulate(l, run.Next, run.NextTime, fade);
            if (!any) continue;
            bool additive = _base!.Layers[l].Blending == AnimatorLayerBlending.Additive;
            for (int b = 0; b < n; b++)
            {
                if (_rotW[b] > 0f)
                {
                    float k = weight * MathF.Min(_rotW[b], 1f);
                    // a full-weight override takes the layer's rotation as it is (a slerp to the end is that, to rounding)
                    if (!additive && k >= 1f) _rot[b] = Quaternion.Dot(_rot[b], _layerRot[b]) < 0f ? -_layerRot[b] : _layerRot[b];
                    else _rot[b] = additive
                        ? _rot[b] * Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(_bindRot[b]) * _layerRot[b], k)
                        : Quaternion.Slerp(_rot[b], _layerRot[b], k);
                }
                if (_posW[b] > 0f)
                {
                    float k = weight * MathF.Min(_posW[b], 1f);
                    if (!additive && k >= 1f) _pos[b] = _layerPos[b];
                    else _pos[b] = additive ? _pos[b] + (_layerPos[b] - _bindPos[b]) * k : Vector3.Lerp(_pos[b], _layerPos[b], k);
                }
            }
        }
        for (int b = 0; b < n; b++)
        {
            var bone = _bones[b];
            if (bone.SceneObject.IsDestroyed) continue;
            // write only real changes so transforms that hold still keep their cached world values
            if (MathF.Abs(Quaternion.Dot(bone.LocalRotation, _rot[b])) < 0.9999999f) bone.LocalRotation = _rot[b];
            if (Vector3.DistanceSquared(bone.LocalPosition, _pos[b]) > 1e-12f) bone.LocalPosition = _pos[b];
        }
    }

    /// <summary>Adds one playing state's sample into the layer pose with weight <paramref name="w"/>; false when it poses nothing.</summary>
    bool Accumulate(int l, int s, float normalizedTime, float w)
    {
        if (w <= 0f) return false;
        var clip = _controller!.ClipFor(_base!.Layers[l].States[s]);
        if (clip == null) return false;
        var map = TrackBones(clip);
        // the state's loop flag may differ from the clip's
        bool loop = IsLoop(_base.Layers[l].States[s]);
        // With a 2 second clip, time 2.25 samples 0.5 seconds when looping and holds at 2 seconds
        // when not.
        float seconds = loop ? Wrap01(normalizedTime) * clip.Length : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        bool any = false;
        for (int i = 0; i < map.Length; i++)
        {
            int b = map[i];
            if (b < 0) continue;
            clip.SampleAt(clip.Tracks[i], seconds, loop, out var rot, out var pos);
            if (rot is Quaternion r)
            {
                if (_rotW[b] > 0f)
                {
                    // A quaternion and its negative are the same rotation; taking the sign nearer
                    // to the mix makes the blend go the short way round.
                    if (Quaternion.Dot(_layerRot[b], r) < 0f) r = -r;
                    // Keeps a running weighted mean: after 0.75 of one state, 0.25 of the next
                    // blends by 0.25 / 1.
                    _layerRot[b] = Quaternion.Slerp(_layerRot[b], r, w / (_rotW[b] + w));
                }
                else _layerRot[b] = r;
                _rotW[b] += w;
                any = true;
            }
            if (pos is Vector3 p)
            {
                _layerPos[b] = _posW[b] > 0f ? Vector3.Lerp(_layerPos[b], p, w / (_posW[b] + w)) : p;
                _posW[b] += w;
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// Negative times wrap too: -0.25 gives 0.75. A tiny negative time can round up to exactly 1,
    /// which is turned into 0 to keep the result below 1.
    /// </summary>
    static float Wrap01(float t)
    {
        float f = t - MathF.Floor(t);
        return f >= 1f ? 0f : f;
    }
}
