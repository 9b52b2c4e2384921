namespace Roombreak.Engine;

/// <summary>
/// A data asset authored as a content file (tuning values, lists, settings). Subclasses declare
/// fields; content files set them by name. Constructors give the defaults.
/// </summary>
public abstract class ConfigAsset
{
    /// <summary>The asset's name (its file name without extension).</summary>
    public string Name { get; set; } = "";

    /// <summary>The content path it was loaded from, or empty for one made in code.</summary>
    public string SourcePath { get; internal set; } = "";

    /// <summary>Called once after its fields have been read from content; throw InvalidDataException to report bad values.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>The type and name, for messages.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
