using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// App tokens and keys of the outside services, kept as data (content/resources/ServiceKeys.json)
/// and never written to the log.
/// </summary>
public sealed class ServiceKeys : ConfigAsset
{
    public const string C_RESOURCE_NAME = "ServiceKeys";

    [ContentField] internal string _androidToken = "";
    /// <summary>The other mobile platform's token; the desktop start-up does not read it.</summary>
    [ContentField] internal string _iosToken = "";
    [ContentField] internal string _sdkKey = "";

    /// <summary>The asset in the resources, or empty keys when there is none.</summary>
    public static ServiceKeys FromResources() => Resources.Load<ServiceKeys>(C_RESOURCE_NAME) ?? new ServiceKeys();

    public override string ToString() => $"ServiceKeys '{Name}'"; // never the values
}
