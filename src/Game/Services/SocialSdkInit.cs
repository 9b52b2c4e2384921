using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Starts the social platform; while the platform hides the game, time stands still.</summary>
public sealed class SocialSdkInit : Component
{
    protected override void Awake()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }
        SocialSdk.Init(InitCallback, OnGameVisibility);
    }

    static void InitCallback()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Info("Failed to Initialize the social SDK");
    }

    // Shown again means normal speed, not whatever slow motion was running before.
    static void OnGameVisibility(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
