using Roombreak.Engine;

namespace Roombreak.Game;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Suppress }

/// <summary>Start-up settings of the attribution service.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? "";
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool AllowSuppressLogLevel { get; }
    public AttributionLogLevel LogSeverity { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
}

/// <summary>
/// The attribution service as this desktop build has it: a local layer that keeps what it was
/// started with. Nothing leaves the machine.
/// </summary>
public static class AttributionSdk
{
    static readonly Dictionary<string, string> s_sessionParameters = new();

    static AttributionSdk() => EngineReset.Register(() => { Config = null; StartCount = 0; s_sessionParameters.Clear(); });

    public static AttributionConfig? Config { get; private set; }
    public static int StartCount { get; private set; }
    public static IReadOnlyDictionary<string, string> SessionParameters => s_sessionParameters;

    /// <summary>A parameter sent with every session report.</summary>
    public static void AddSessionParameter(string key, string value) => s_sessionParameters[key] = value;

    public static void Start(AttributionConfig config)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        StartCount++;
        // Every main-scene load starts it again; one line per process is enough.
        if (StartCount == 1 && config.LogSeverity <= AttributionLogLevel.Info)
            Log.Info($"attribution: started ({config.Environment.ToString().ToLowerInvariant()}, {(config.AppToken.Length > 0 ? "with" : "without")} an app token)");
    }
}

/// <summary>The attribution service's presence in the scene.</summary>
public sealed class AttributionRuntime : Component
{
}
