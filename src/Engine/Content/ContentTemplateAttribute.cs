namespace Roombreak.Engine;

/// <summary>
/// On a template field (or list of templates): every template content gives it must carry a
/// component of <see cref="Component"/>'s kind on its root object, checked when the file is read,
/// so a copy never fails at run time for want of it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentTemplateAttribute(Type component) : Attribute
{
    /// <summary>The component every template the field names needs on its root.</summary>
    public Type Component { get; } = component;
}
