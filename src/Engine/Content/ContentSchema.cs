namespace Roombreak.Engine;

/// <summary>The JSON Schemas written for content authors (content/schema), one per kind of file.</summary>
public static partial class ContentSchema
{
    /// <summary>The key a content file names its schema with; loaders skip it.</summary>
    public const string C_KEY = "$schema";
}
