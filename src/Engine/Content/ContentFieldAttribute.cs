namespace Roombreak.Engine;

/// <summary>
/// Marks a non-public field or property that content files may set. Public members need no mark;
/// an unmarked private one is the component's own state, and content naming it is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute;
