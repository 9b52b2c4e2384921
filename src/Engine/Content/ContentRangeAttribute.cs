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
    public const double DefaultMin = -1e6;
    public const double DefaultMax = 1e6;

    public double Min { get; } = min;
    public double Max { get; } = max;
}
