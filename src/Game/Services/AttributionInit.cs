using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Starts the attribution service before the first frame.</summary>
public sealed class AttributionInit : Component
{
    /// <summary>Where the app tokens come from; the "ServiceKeys" resource when unset.</summary>
    [ContentField] internal ServiceKeys? _keys;

    protected override void Start()
    {
        var keys = _keys ?? ServiceKeys.FromResources();
        var config = new AttributionConfig(keys._androidToken, AttributionEnvironment.Production, allowSuppressLogLevel: true)
        {
            LogSeverity = AttributionLogLevel.Info,
            SendInBackground = true,
        };
        new SceneObject("Attribution").AddComponent<AttributionRuntime>();
        AttributionSdk.AddSessionParameter("foo", "bar");
        AttributionSdk.Start(config);
    }
}
