namespace Roombreak.Engine;

/// <summary>
/// The values content may give a number field (each element of a vector or list alike), checked
/// when the file is read with its file and field named. A number field without it takes
/// <see cref="DefaultMin"/>..<see cref="DefaultMax"/>; bit masks (members named "...Mask") take
/// any 32-bit value.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    /// <summary>The lowest number content may give a field without a range of its own.</summary>
    public const double DefaultMin = -1e6;
    /// <summary>The highest number content may give a field without a range of its own.</summary>
    public const double DefaultMax = 1e6;

    /// <summary>The lowest value content may give.</summary>
    public double Min { get; } = min;
    /// <summary>The highest value content may give.</summary>
    public double Max { get; } = max;
}
