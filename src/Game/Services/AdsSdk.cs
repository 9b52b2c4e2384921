using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The ad-mediation service as this desktop build has it: it initialises at once and shows no ads.</summary>
public static class AdsSdk
{
    static AdsSdk() => EngineReset.Register(() =>
    {
        SdkKey = "";
        InitializeCount = 0;
        InitializationCompleted = null;
    });

    /// <summary>Raised when an initialisation has completed.</summary>
    public static event Action? InitializationCompleted;

    public static string SdkKey { get; set; } = "";
    public static int InitializeCount { get; private set; }

    public static void Initialize(string[]? adUnits = null)
    {
        InitializeCount++;
        try { InitializationCompleted?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "ads initialisation listener"); }
    }
}
