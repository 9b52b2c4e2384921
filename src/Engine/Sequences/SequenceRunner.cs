namespace Roombreak.Engine;

/// <summary>Resumes every running sequence once per frame, after the Update pass.</summary>
internal static class SequenceRunner
{
    static readonly List<Sequence> s_all = new();
    static readonly List<Sequence> s_pass = new();

    internal static int Count => s_all.Count;

    internal static void Add(Sequence s) => s_all.Add(s);

    internal static void RunPass()
    {
        s_all.RemoveAll(static s => !s.IsRunning);
        s_pass.Clear();
        s_pass.AddRange(s_all);
        // Sequences started during this pass wait for the next one (their wait frame is now).
        foreach (var s in s_pass)
            if (s.IsRunning && s.Ready() && s.IsRunning) s.Advance();
        s_pass.Clear();
    }

    internal static void Reset()
    {
        s_all.Clear();
        s_pass.Clear();
    }
}
