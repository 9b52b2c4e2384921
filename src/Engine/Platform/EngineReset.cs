namespace Roombreak.Engine;

/// <summary>
/// One reset point for the engine's static state, so no test depends on another's leftovers.
/// Other layers (physics, rendering, the game) add their own resets here.
/// </summary>
public static class EngineReset
{
    static readonly List<Action> s_extra = new();

    /// <summary>Adds a reset step run by every later <see cref="All"/> (once per distinct action).</summary>
    public static void Register(Action reset)
    {
        if (!s_extra.Contains(reset)) s_extra.Add(reset);
    }

    /// <summary>Puts every static of the engine and of those registered back as at start-up.</summary>
    public static void All()
    {
        foreach (var r in s_extra.ToArray()) r();
        SceneManager.Reset();
        GameLoop.Reset();
        SequenceRunner.Reset();
        Time.Reset();
        Resources.Reset();
        Content.Reset();
        ContentRoot.Reset();
        Layers.Reset();
        Application.ResetQuit();
        Input.Reset();
    }
}
