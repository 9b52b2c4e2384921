namespace Roombreak.Engine;

/// <summary>Resumes every running sequence once per frame, after the Update pass.</summary>
internal static class SequenceRunner
{
    static readonly List<Sequence> s_all = new();
    static readonly List<Sequence> s_pass = new();

    internal static int Count => s_all.Count;

    internal static void Add(Sequence s)
    {
        // A restarted handle goes to the end, where a new sequence would be.
        if (s._listed) s_all.Remove(s);
        s._listed = true;
        s_all.Add(s);
    }

    internal static void RunPass()
    {
        s_all.RemoveAll(static s => !(s._listed = s.IsRunning));
        s_pass.Clear();
        s_pass.AddRange(s_all);
        // Sequences started during this pass wait for the next one (their wait frame is now).
        foreach (var s in s_pass)
            if (s.IsRunning && s.Ready() && s.IsRunning) s.Advance();
        s_pass.Clear();
    }

    internal static void Reset()
    {
        foreach (var s in s_all) s._listed = false;
        s_all.Clear();
        s_pass.Clear();
    }
}
