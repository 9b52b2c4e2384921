/*
 * Decides by exact, case-sensitive comparison whether a tag passes; the list matters only when the
 * mask is neither -1 nor 0.
 */
namespace Roombreak.Game;

/// <summary>A tag filter: mask -1 takes every tag, 0 none, anything else exactly the listed tags.</summary>
public struct TagMask
{
    public int mask;
    public string[]? tags;

    public TagMask(int mask, params string[] tags)
    {
        this.mask = mask;
        this.tags = tags;
    }

    public static TagMask Everything => new(-1);
    public static TagMask Nothing => new(0);
    /// <summary>
    /// The 1 only has to differ from -1 and 0, so that Contains consults the list; a null list
    /// matches nothing.
    /// </summary>
    public static TagMask Of(params string[] tags) => new(1, tags);

    public readonly bool Contains(string tag) => mask switch
    {
        -1 => true,
        0 => false,
        _ => ContainsString(tags ?? Array.Empty<string>(), tag),
    };

    public static bool ContainsString(string[] array, string item)
    {
        int i = Array.IndexOf(array, item);
        return i >= 0 && i < array.Length;
    }
}
