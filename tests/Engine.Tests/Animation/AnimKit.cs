using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.Animation;

/// <summary>Small controllers and clips for animator tests, and a recorder behaviour.</summary>
public static class AnimKit
{
    public static readonly List<string> Calls = new();

    /// <summary>Writes "Name.Enter@0.00" style entries: the state's name and normalised time.</summary>
    public sealed class Recorder : StateMachineBehaviour
    {
        public string Tag = "";
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add($"{Label(info)}.Enter");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add($"{Label(info)}.Update");
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add($"{Label(info)}.Exit");
        string Label(AnimatorStateInfo info) => Tag.Length > 0 ? Tag : info.Name;
    }

    /// <summary>A one-bone clip: the bone "Arm" pitches from 0 to <paramref name="pitch"/> degrees over its length.</summary>
    public static AnimationClip Clip(string name, float length = 1f, bool loop = false, float pitch = 90f) =>
        new AnimationClip(name, length, loop) { Interpolation = ClipInterpolation.Linear }
            .RotationKey("Arm", 0f, Vector3.Zero)
            .RotationKey("Arm", length, new Vector3(pitch, 0, 0));

    /// <summary>A clip that holds "Arm" at one pitch.</summary>
    public static AnimationClip Hold(string name, float pitch, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).RotationKey("Arm", 0f, new Vector3(pitch, 0, 0));

    public static AnimatorController Controller(string json, params AnimationClip[] clips)
    {
        var byName = clips.ToDictionary(c => c.Name);
        return AnimatorController.FromJson(json, "Test", "content/animation/Test.json", n => byName.GetValueOrDefault(n));
    }

    /// <summary>An object with an "Arm" child bone and an animator running <paramref name="controller"/>.</summary>
    public static Animator Character(RuntimeAnimatorController controller, string name = "Character")
    {
        var o = new SceneObject(name);
        new SceneObject("Arm", o.Transform);
        var a = o.AddComponent<Animator>();
        a.RuntimeController = controller;
        return a;
    }

    public static float ArmPitch(Animator a)
    {
        float x = MathUtil.ToEuler(a.Transform.Find("Arm")!.LocalRotation).X;
        return x > 180f ? x - 360f : x;
    }
}

/// <summary>Points the content root at the repository's content folder for one test, and back afterwards.</summary>
public sealed class RepoContent : IDisposable
{
    readonly string? _previous;

    public RepoContent()
    {
        try { _previous = ContentRoot.Path; } catch (DirectoryNotFoundException) { _previous = null; }
        ContentRoot.Path = Folder;
    }

    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "animation"))) return c;
        }
        throw new DirectoryNotFoundException("no content/animation above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        if (_previous != null) ContentRoot.Path = _previous;
    }
}
