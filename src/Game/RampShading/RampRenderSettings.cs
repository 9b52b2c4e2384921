using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The ramp lighting asset, loaded from the resources by name. It writes its values into the
/// global shader values when it is loaded and again at game start.
/// </summary>
public sealed class RampRenderSettings : ConfigAsset
{
    public const string C_RESOURCE_NAME = "RampRenderSettings";

    static RampRenderSettings? instance;

    [ContentField] RampSettings settings = new();

    static RampRenderSettings() => EngineReset.Register(() => instance = null);

    public RampSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    // Loading is when the asset becomes enabled.
    protected override void OnLoaded() => OnEnable();

    void OnEnable() => settings.UpdateShaderSettings();

    /// <summary>Loads the asset if needed and writes its values; logs when there is none.</summary>
    public static void InitializeShaders()
    {
        instance = GetInstance();
        if (instance != null) instance.settings.UpdateShaderSettings();
        else Log.Info("Can't find ramp settings in resources");
    }

    static RampRenderSettings? GetInstance() => instance ?? Resources.Load<RampRenderSettings>(C_RESOURCE_NAME);

    [RunOnGameStart]
    static void InitializeOnGameStart() => InitializeShaders();
}
