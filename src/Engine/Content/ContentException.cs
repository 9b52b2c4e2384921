namespace Roombreak.Engine;

/// <summary>A fault in a content file: the message names the file and the place inside it.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A fault at <paramref name="place"/> in <paramref name="file"/>.</summary>
    public ContentException(string file, string place, string problem, Exception? inner = null)
        : base(Format(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file, as "content/...".</summary>
    public string File { get; }
    /// <summary>Where in the file, such as "objects[0].components[1]._speed"; empty for the file as a whole.</summary>
    public string Place { get; }
    /// <summary>What is wrong, without the file and place.</summary>
    public string Problem { get; }

    static string Format(string file, string place, string problem) =>
        string.IsNullOrEmpty(place) ? $"{file}: {problem}" : $"{file}: {place}: {problem}";
}
