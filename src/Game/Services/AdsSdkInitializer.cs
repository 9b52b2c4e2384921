using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Starts the ad-mediation service with its key.</summary>
public sealed class AdsSdkInitializer : Component
{
    /// <summary>Where the key comes from; the "ServiceKeys" resource when unset.</summary>
    [ContentField] internal ServiceKeys? _keys;

    protected override void Awake()
    {
        AdsSdk.InitializationCompleted += OnInitialized;
        AdsSdk.SdkKey = (_keys ?? ServiceKeys.FromResources())._sdkKey;
        AdsSdk.Initialize();
    }

    protected override void OnDestroy() => AdsSdk.InitializationCompleted -= OnInitialized;

    static void OnInitialized() { }
}
