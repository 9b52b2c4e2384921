using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The social platform as this desktop build has it: initialising succeeds at once unless
/// <see cref="Available"/> is cleared. The platform may hide the game while it shows its own
/// screens; <see cref="SetGameShown"/> tells the game.
/// </summary>
public static class SocialSdk
{
    static Action<bool>? s_visibility;

    static SocialSdk() => EngineReset.Register(() =>
    {
        IsInitialized = false;
        Available = true;
        ActivationCount = 0;
        s_visibility = null;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether initialising succeeds.</summary>
    public static bool Available { get; set; } = true;

    public static int ActivationCount { get; private set; }

    public static void Init(Action onInitComplete, Action<bool> onGameVisibility)
    {
        s_visibility = onGameVisibility;
        IsInitialized = Available;
        onInitComplete?.Invoke();
    }

    /// <summary>Reports that the app was opened.</summary>
    public static void ActivateApp() => ActivationCount++;

    /// <summary>The platform shows (true) or hides (false) the game.</summary>
    public static void SetGameShown(bool shown) => s_visibility?.Invoke(shown);
}
